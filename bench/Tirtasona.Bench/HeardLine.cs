/*
 * Turns latency samples and a sound system's underrun counters into report lines, which callers
 * print themselves.
 */
using Tirtasona.Benchmarks;
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Bench;

/// <summary>The lines latency figures are printed as: percentiles and the worst case in milliseconds, and underruns.</summary>
internal static class HeardLine
{
    public static string Of(string name, IReadOnlyList<double> ms)
    {
        // Figures cannot rank an empty list: its Clamp bounds would be 0 and -1, which throws.
        if (ms.Count == 0)
        {
            return $"{name}_ms p50=n/a p99=n/a max=n/a (nothing was heard)";
        }

        var f = new Figures(name, ms);
        return FormattableString.Invariant($"{name}_ms p50={f.Median:0.00} p99={f.P99:0.00} max={f.Max:0.00} n={f.Count}");
    }

    /// <summary>
    /// Only a null count gives the n/a line; zero underruns still prints as "underruns 0".
    /// </summary>
    public static string Underruns(SoundSystem sound) =>
        sound.Underruns is { } n
            ? $"underruns {n}, dropouts {sound.Dropouts} (sound server buffer now {sound.BufferPeriods} periods of {sound.PeriodFrames} frames)"
            : $"underruns n/a (the output {sound.OutputName} does not count them)";
}
