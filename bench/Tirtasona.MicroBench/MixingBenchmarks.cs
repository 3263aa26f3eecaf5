/*
 * Setup starts all the voices on one shared clip, a two-second 440 Hz tone with a little seeded
 * noise, and the measured method then mixes them again and again into the same buffer.
 */
using BenchmarkDotNet.Attributes;
using Tirtasona.Desktop.Audio;

namespace Tirtasona.MicroBench;

/// <summary>One audio period of 256 frames with 64 looping voices at rates away from 1, as the device asks for it.</summary>
[MemoryDiagnoser]
public class MixingBenchmarks
{
    private const int Voices = 64;
    private readonly float[] buffer = new float[256 * Mixer.Channels];
    private Mixer mixer = null!;

    [GlobalSetup]
    public void SetUp()
    {
        var rng = new Random(1);
        var source = new float[Mixer.SampleRate * 2];
        for (var i = 0; i < source.Length; i++)
        {
            source[i] = (float)(0.3 * Math.Sin(2 * Math.PI * 440 * i / Mixer.SampleRate) + 0.01 * (rng.NextDouble() - 0.5));
        }

        var clip = new SoundClip(source);
        mixer = new Mixer(Voices);
        for (var v = 0; v < Voices; v++)
        {
            // Rates spread evenly from 0.5 (v = 0) to 2 (v = 63). At v = 21 the sum is 0.5 + 31.5
            // / 63 = 1, which the next line turns into 1.013.
            var rate = 0.5f + 1.5f * v / (Voices - 1);
            mixer.Play(clip, 0.5f, 0.4f, loop: -1, rate: Math.Abs(rate - 1f) < 0.01f ? 1.013f : rate);
        }
    }

    [Benchmark]
    public void RenderPeriod() => mixer.Render(buffer);
}
