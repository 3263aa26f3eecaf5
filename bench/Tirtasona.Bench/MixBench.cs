/*
 * Measures what the mixer costs with every voice busy. Run builds a noisy sine clip, starts the
 * looping voices, lets Sampler warm up and time blocks of about a second, then renders one more
 * block untimed to count allocations. The median block time is finally turned into nanoseconds per
 * voice and frame and a share of one core.
 */
using Tirtasona.Benchmarks;
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Bench;

/// <summary>Renders 64 looping voices at rates away from 1 and reports the cost per voice and frame, from the median second.</summary>
internal static class MixBench
{
    private const int Voices = 64;

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 20;
        var rng = new Random(1);
        var source = new float[Mixer.SampleRate * 2];
        for (var i = 0; i < source.Length; i++)
        {
            source[i] = (float)(0.3 * Math.Sin(2 * Math.PI * 440 * i / Mixer.SampleRate) + 0.01 * (rng.NextDouble() - 0.5));
        }
        var clip = new SoundClip(source);
        var mixer = new Mixer(Voices);
        for (var v = 0; v < Voices; v++)
        {
            // Rates run evenly from 0.5 to 2; voice 21 lands on 0.5 + 31.5 / 63 = 1 and gets 1.013
            // instead, so no voice plays at the clip's own rate.
            var rate = 0.5f + 1.5f * v / (Voices - 1);
            mixer.Play(clip, 0.5f, 0.4f, loop: -1, rate: Math.Abs(rate - 1f) < 0.01f ? 1.013f : rate);
        }
        const int period = 256;
        var buffer = new float[period * Mixer.Channels];
        // One sample is a second of audio, rendered period by period as the device asks for it.
        const int periods = Mixer.SampleRate / period;
        var figures = Sampler.Measure("mix_second", () => Sampler.Time(() =>
        {
            for (var i = 0; i < periods; i++)
            {
                mixer.Render(buffer);
            }
        }), (int)Math.Max(10, seconds), batch: 5);
        // Counts this thread's allocations only, after the warm-up and outside the timed samples.
        var gcBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < periods; i++)
        {
            mixer.Render(buffer);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - gcBefore;
        // Divides by the frames really rendered, since the whole-number period count can fall
        // short of a second. With 187 periods, a 10 ms median gives 10,000,000 / (187 * 256 * 64),
        // about 3.26 ns.
        var ns = figures.Median * 1e6 / ((double)periods * period * Voices);
        var core = ns * Voices * Mixer.SampleRate / 1e9 * 100;
        Console.WriteLine($"mix_ns_per_voice_frame={ns:0.00}");
        Console.WriteLine($"voices={Voices} period_frames={period} one_core_percent_at_48k={core:0.00} allocated_bytes_per_second={allocated}");
        return 0;
    }
}
