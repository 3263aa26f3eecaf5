/*
 * Decodes a whole Ogg Vorbis file into memory and averages its channels into one array for
 * measuring.
 */
using NVorbis;

namespace SampleForge.Tests;

/// <summary>A committed sample from the repository's sounds folder, decoded to mono at its own rate.</summary>
internal sealed record ShippedSample(float[] Mono, int Rate)
{
    public static ShippedSample Load(string file)
    {
        using var reader = new VorbisReader(Path.Combine(Assets.SoundsFolder, file));
        var interleaved = new float[reader.TotalSamples * reader.Channels];
        var read = reader.ReadSamples(interleaved, 0, interleaved.Length);
        // Sized by the count actually read, not by the announced total, so a short read leaves no
        // silent tail; 10 floats of stereo give 5 mono samples.
        var mono = new float[read / reader.Channels];
        for (var i = 0; i < mono.Length; i++)
        {
            for (var c = 0; c < reader.Channels; c++)
            {
                mono[i] += interleaved[i * reader.Channels + c] / reader.Channels;
            }
        }
        return new ShippedSample(mono, reader.SampleRate);
    }
}
