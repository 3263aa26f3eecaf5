using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

public sealed class LimiterTests
{
    private const int Frames = Mixer.SampleRate / 2;

    /// <summary>Runs a mono signal through a fresh limiter as identical left and right channels; returns the left output.</summary>
    private static float[] Limit(Limiter limiter, float[] mono)
    {
        var bus = new float[mono.Length * 2];
        for (var i = 0; i < mono.Length; i++)
        {
            bus[2 * i] = mono[i];
            bus[2 * i + 1] = mono[i];
        }
        var output = new float[bus.Length];
        // In device-sized pieces, so the state carries across calls.
        for (var at = 0; at < bus.Length; at += 2 * 240)
        {
            var n = Math.Min(2 * 240, bus.Length - at);
            limiter.Process(bus.AsSpan(at, n), output.AsSpan(at, n));
        }
        return Signals.Left(output);
    }

    [Fact]
    public void A_quiet_mix_leaves_a_look_ahead_late_and_otherwise_untouched()
    {
        var input = Enumerable.Range(0, Frames).Select(i => 0.8f * MathF.Sin(i * 0.05f)).ToArray();
        var limiter = new Limiter(inputGain: 1.1f);
        var output = Limit(limiter, input);

        Assert.All(output.Take(Limiter.LookAheadFrames), x => Assert.Equal(0f, x));
        for (var i = Limiter.LookAheadFrames; i < Frames; i++)
        {
            Assert.Equal(input[i - Limiter.LookAheadFrames] * 1.1f, output[i], 6);
        }
        Assert.Equal(new LimiterActivity(0, 0, 1f), new LimiterActivity(limiter.Engagements, limiter.ReducedFrames, limiter.LowestGain));
    }

    [Fact]
    public void A_peak_is_met_by_a_gain_that_glides_down_before_it_and_back_up_after_it()
    {
        // A steady level with one loud burst in the middle: output / delayed input is the gain itself.
        const float steady = 0.5f;
        const float burst = 5f;
        var at = Frames / 4;
        var input = Enumerable.Range(0, Frames).Select(i => i >= at && i < at + 10 ? burst : steady).ToArray();
        var limiter = new Limiter();
        var output = Limit(limiter, input);
        var gain = Enumerable.Range(Limiter.LookAheadFrames, Frames - Limiter.LookAheadFrames)
            .Select(i => output[i] / input[i - Limiter.LookAheadFrames]).ToArray();

        Assert.True(output.Max() <= Limiter.Ceiling, $"peak {output.Max()}");
        // The burst comes out at the ceiling, not far below it, and the gain is already down when it leaves.
        Assert.InRange(output[at + Limiter.LookAheadFrames], Limiter.Ceiling * 0.99f, Limiter.Ceiling);
        Assert.InRange(gain[at - Limiter.LookAheadFrames - 1], 0.9999f, 1f);
        // No steps: over a look-ahead the gain falls by at most what the burst needs.
        var largestStep = gain.Zip(gain.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        Assert.True(largestStep < 1.2f * (1 - Limiter.Ceiling / burst) / Limiter.LookAheadFrames, $"step {largestStep}");
        // It lets go again: half recovered within 150 ms, and one engagement for one burst.
        Assert.True(gain[at + Mixer.SampleRate * 15 / 100] > 0.55f, $"gain {gain[at + Mixer.SampleRate * 15 / 100]}");
        Assert.Equal(1, limiter.Engagements);
        Assert.InRange(limiter.LowestGain, Limiter.Ceiling / burst * 0.99f, Limiter.Ceiling / burst);
    }

    [Fact]
    public void Each_separate_pile_up_counts_once()
    {
        // Loud, ordinary and loud again, each after the gain has had time to come all the way back.
        var input = new float[Mixer.SampleRate * 6];
        foreach (var (second, level) in new[] { (0, 2f), (2, 0.5f), (4, 2f) })
        {
            Array.Fill(input, level, second * Mixer.SampleRate + 1000, 100);
        }
        var limiter = new Limiter();
        var output = Limit(limiter, input);
        Assert.Equal(2, limiter.Engagements);
        Assert.True(output.Max() <= Limiter.Ceiling);
    }
}
