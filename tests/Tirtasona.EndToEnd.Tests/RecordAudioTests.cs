namespace Tirtasona.EndToEnd.Tests;

public sealed class RecordAudioTests : IDisposable
{
    private const int Rate = 48000;
    private const double Frame = 1 / 60.0;
    private readonly string dataDir = Directory.CreateTempSubdirectory("tirtasona-audio-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public async Task A_played_piece_sounds_in_the_recording_at_the_frame_it_was_played()
    {
        var wav = Path.Combine(dataDir, "take.wav");
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), """{"UnnamedData":"{\"UserName\":\"Budi\"}"}""");
        // The two strokes are 62 frames apart: a key holds for two frames, then 60 more pass.
        var outcome = await GameProcess.RunAsync("""
            click OpenGameMenu
            wait 0.5
            key 1
            frames 60
            key 1
            wait 0.5
            """, TimeSpan.FromMinutes(2), "--headless", "--offline", "--data-dir", dataDir, "--record-audio", wav);
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");

        var samples = ReadLeftChannel(wav);
        // The button's click sound comes first; it has died away long before the half second.
        var first = Onset(samples, (int)(0.3 * Rate));
        var second = Onset(samples, first + Rate / 2);
        Assert.InRange(first / (double)Rate, 0.5, 0.5 + 8 * Frame);
        Assert.InRange((second - first) / (double)Rate, 62 * Frame - Frame, 62 * Frame + Frame);
        Assert.True(samples.Max(Math.Abs) < 0.9f, "the mix clipped");
    }

    [Fact]
    public async Task An_angklung_note_held_through_a_switch_is_silent_half_a_second_after_it()
    {
        var wav = Path.Combine(dataDir, "switch.wav");
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), """{"UnnamedData":"{\"UserName\":\"Budi\"}"}""");
        var outcome = await GameProcess.RunAsync("""
            click OpenGameMenu
            click NextGamelan
            click NextGamelan
            click NextGamelan
            expect GamelanTitle text=Angklung
            keydown A
            wait 1
            click NextGamelan
            keyup A
            wait 2
            """, TimeSpan.FromMinutes(2), "--headless", "--offline", "--data-dir", dataDir, "--record-audio", wav);
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");

        var samples = ReadLeftChannel(wav);
        var held = Level(samples, samples.Length - 2 * Rate - Rate / 2, Rate / 4);
        Assert.True(held > 0.01f, $"the held note was not heard before the switch (level {held})");
        // The file ends two seconds after the switch: its last 1.4 s start more than half a second after it.
        var after = samples.Length - (int)(1.4 * Rate);
        Assert.True(samples[after..].Max(Math.Abs) < 1e-3f, "the note still sounds after the switch");
    }

    /// <summary>The start of the first 5 ms block after a sample whose level jumps well above the block before it (a strike).</summary>
    private static int Onset(float[] samples, int from)
    {
        const int block = 240;
        var previous = Level(samples, from - block, block);
        for (var at = from; at + block <= samples.Length; at += block)
        {
            var level = Level(samples, at, block);
            if (level > 0.02f && level > 2.5f * previous)
            {
                return at;
            }

            previous = level;
        }
        throw new Xunit.Sdk.XunitException($"no stroke after sample {from}");
    }

    private static float Level(float[] samples, int at, int count)
    {
        double sum = 0;
        for (var i = Math.Max(0, at); i < at + count; i++)
        {
            sum += samples[i] * samples[i];
        }

        return (float)Math.Sqrt(sum / count);
    }

    private static float[] ReadLeftChannel(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        var at = 12;
        var channels = 2;
        while (at + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, at + 10);
                Assert.Equal(Rate, BitConverter.ToInt32(bytes, at + 12));
                Assert.Equal(16, BitConverter.ToInt16(bytes, at + 22));
            }
            else if (id == "data")
            {
                var frames = size / (2 * channels);
                var left = new float[frames];
                for (var i = 0; i < frames; i++)
                {
                    left[i] = BitConverter.ToInt16(bytes, at + 8 + i * 2 * channels) / 32768f;
                }

                return left;
            }
            at += 8 + size + (size & 1);
        }
        throw new Xunit.Sdk.XunitException("the file has no data chunk");
    }
}
