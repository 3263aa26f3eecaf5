using Xunit.Abstractions;

namespace SampleForge.Tests;

/// <summary>The slow beating (ombak) of the hanging gongs' fundamentals, measured on the committed samples.</summary>
public sealed class OmbakTests(ITestOutputHelper output)
{
    private const int EnvelopeRate = 100;

    [Fact]
    public void The_larger_the_gong_the_slower_it_beats_and_the_gong_ageng_beats_about_once_a_second_or_slower()
    {
        var beats = Enumerable.Range(1, 4).Select(g => Beat($"gong_{g}.ogg", Gong.Note(g).Hz)).ToArray();
        output.WriteLine("ombak Hz: " + string.Join(", ", beats.Select(b => b.ToString("0.00"))));

        Assert.InRange(beats[0], 0.5, 1.0);
        Assert.True(beats[0] < beats[1] && beats[1] < beats[2], string.Join(", ", beats));
    }

    /// <summary>
    /// The fundamental's amplitude, shifted to 0 Hz and averaged over whole periods (which removes the
    /// harmonic partials), then its logarithm freed of the steady decay: what remains pulses at the beat.
    /// </summary>
    private static double Beat(string file, double f0)
    {
        var sample = ShippedSample.Load(file);
        var period = (int)Math.Round(4 * sample.Rate / f0);
        var hop = sample.Rate / EnvelopeRate;
        var from = sample.Rate / 2;
        var to = sample.Mono.Length * 4 / 5;
        var log = new List<double>();
        for (var at = from; at + period < to; at += hop)
        {
            double re = 0, im = 0;
            for (var i = at; i < at + period; i++)
            {
                var phase = 2 * Math.PI * f0 * i / sample.Rate;
                re += sample.Mono[i] * Math.Cos(phase);
                im -= sample.Mono[i] * Math.Sin(phase);
            }
            log.Add(Math.Log(Math.Sqrt(re * re + im * im)));
        }
        var n = log.Count;
        var meanX = (n - 1) / 2.0;
        var meanY = log.Average();
        var slope = Enumerable.Range(0, n).Sum(k => (k - meanX) * (log[k] - meanY)) / Enumerable.Range(0, n).Sum(k => (k - meanX) * (k - meanX));
        var pulse = Enumerable.Range(0, n).Select(k => (float)(log[k] - meanY - slope * (k - meanX))).ToArray();
        // Between 0.5 and 5 Hz: below, the decay's leftovers; above, no gong beats.
        return Pitch.Peak(pulse, EnvelopeRate, 1.6, rangeCents: 1950);
    }
}
