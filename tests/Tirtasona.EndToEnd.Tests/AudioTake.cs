namespace Tirtasona.EndToEnd.Tests;

/// <summary>Reads what a program run mixed (its --record-audio file) and finds strikes and their pitch in it.</summary>
public static class AudioTake
{
    public const int Rate = 48000;

    /// <summary>
    /// The start of the first 5 ms block after a sample whose level jumps well above one of the two blocks before it (a
    /// strike). Two, because a note that starts inside a block (notes are placed on their own sample, not on a block's)
    /// splits its rise over two blocks, neither of which need be far above the one before.
    /// </summary>
    public static int Onset(float[] samples, int from)
    {
        const int block = 240;
        var (before, previous) = (Level(samples, from - 2 * block, block), Level(samples, from - block, block));
        for (var at = from; at + block <= samples.Length; at += block)
        {
            var level = Level(samples, at, block);
            if (level > 0.02f && level > 2.5f * Math.Min(before, previous))
            {
                return at;
            }

            (before, previous) = (previous, level);
        }
        throw new Xunit.Sdk.XunitException($"no stroke after sample {from}");
    }

    public static float Level(float[] samples, int at, int count)
    {
        double sum = 0;
        for (var i = Math.Max(0, at); i < at + count; i++)
        {
            sum += samples[i] * samples[i];
        }

        return (float)Math.Sqrt(sum / count);
    }

    public static float[] ReadLeftChannel(string path)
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

    /// <summary>The frequency from 150 Hz to 3 kHz, in 1 Hz steps, with the most energy in the window (a Goertzel scan).</summary>
    public static double DominantFrequency(float[] samples, int at, int count)
    {
        var (best, bestPower) = (0.0, -1.0);
        for (var f = 150.0; f <= 3000; f += 1)
        {
            var w = 2 * Math.Cos(2 * Math.PI * f / Rate);
            double s1 = 0, s2 = 0;
            for (var i = at; i < at + count; i++)
            {
                // A Hann window keeps a strong partial's leakage from outweighing a neighbour.
                var hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (i - at) / (count - 1));
                var s0 = samples[i] * hann + w * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            var power = s1 * s1 + s2 * s2 - w * s1 * s2;
            if (power > bestPower)
            {
                (best, bestPower) = (f, power);
            }
        }
        return best;
    }
}
