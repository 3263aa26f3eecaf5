/*
 * Builds synthetic clips and measures rendered audio, so that tests can assert on numbers. Clips
 * hold one value per frame, while Render returns interleaved stereo at Mixer.Channels values per
 * frame. Left reduces such a buffer to one channel, the form Frequency needs; Onset takes the
 * stereo buffer itself, and Peak accepts either.
 */
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

/// <summary>Small synthetic clips and measurements of rendered stereo buffers.</summary>
internal static class Signals
{
    public static SoundClip Constant(float level, int frames) =>
        new(Enumerable.Repeat(level, frames).ToArray());

    public static SoundClip Sine(double hz, double seconds, float amplitude = 0.5f) =>
        new(Enumerable.Range(0, (int)(seconds * Mixer.SampleRate))
            .Select(i => amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Mixer.SampleRate)).ToArray());

    public static float[] Render(Mixer mixer, int frames)
    {
        var buf = new float[frames * Mixer.Channels];
        mixer.Render(buf);
        return buf;
    }

    public static float[] Left(float[] stereo) => stereo.Where((_, i) => i % 2 == 0).ToArray();

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var x in s)
        {
            p = MathF.Max(p, MathF.Abs(x));
        }
        return p;
    }

    /// <summary>Frequency from upward zero crossings.</summary>
    public static double Frequency(float[] mono)
    {
        int first = -1, last = -1, count = 0;
        for (var i = 1; i < mono.Length; i++)
        {
            if (mono[i - 1] < 0 && mono[i] >= 0)
            {
                if (first < 0)
                {
                    first = i;
                }
                last = i;
                count++;
            }
        }
        // Counts whole cycles only: n upward crossings enclose n - 1 cycles, so partial cycles at
        // both ends do not distort the result. Crossings at samples 100, 200 and 300 give 2 *
        // SampleRate / 200. Fewer than two crossings enclose no cycle and give 0, which also
        // avoids a division by zero.
        return count < 2 ? 0 : (count - 1) * (double)Mixer.SampleRate / (last - first);
    }

    /// <summary>First frame whose left sample exceeds the threshold, or −1.</summary>
    public static int Onset(float[] stereo, float threshold = 1e-4f)
    {
        for (var i = 0; i < stereo.Length; i += 2)
        {
            if (MathF.Abs(stereo[i]) > threshold)
            {
                // The index counts interleaved values, so index 10 is frame 5.
                return i / 2;
            }
        }
        return -1;
    }
}
