/*
 * Checks decoding of damaged files and resampling to the mixer's rate. The damage cases start from
 * a good sample and spoil it in memory, so the file on disk stays as it was.
 */
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

public sealed class ClipDecoderTests
{
    /// <summary>Ways a real file gets damaged: cut short anywhere, or bytes overwritten.</summary>
    public static TheoryData<string, int, int> Damage() => new()
    {
        { "cut", 30, 0 },
        { "cut", 3000, 0 },
        { "cut", 20000, 0 },
        { "overwrite", 40, 200 },
        { "overwrite", 3500, 64 },
        { "overwrite", 15000, 4000 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_decodes_partly_or_fails_as_bad_data_and_never_otherwise(string how, int at, int length)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Assets.SoundsFolder, "saron_1.ogg"));
        if (how == "cut")
        {
            bytes = bytes[..at];
        }
        else
        {
            // Seeding with the offset gives the same garbage on every run, so a failure can be
            // repeated.
            new Random(at).NextBytes(bytes.AsSpan(at, length));
        }

        try
        {
            // Either a non-empty clip or InvalidDataException passes; another exception type
            // escapes the catch and fails the test.
            var clip = ClipDecoder.Decode(new MemoryStream(bytes));
            Assert.True(clip.Length > 0);
        }
        catch (InvalidDataException)
        {
        }
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_to_the_mixer_rate_once()
    {
        var source = Enumerable.Range(0, 22050).Select(i => (float)Math.Sin(2 * Math.PI * 441 * i / 22050)).ToArray();
        var resampled = ClipDecoder.Resample(source, 22050, Mixer.SampleRate);
        // One second of input, 22050 samples, must become one second at the mixer's rate.
        Assert.Equal(Mixer.SampleRate, resampled.Length);
        Assert.InRange(Signals.Frequency(resampled), 440, 442);
    }
}
