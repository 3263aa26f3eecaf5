/*
 * Summarises latency samples in one line, using nearest-rank percentiles that need ascending
 * input.
 */
namespace Tirtasona.OnlineBench;

internal static class Percentiles
{
    /// <summary>
    /// For 10 samples, 0.99 gives rank ceil(9.9) = 10, so index 9.
    /// </summary>
    public static double Of(IReadOnlyList<double> sorted, double fraction) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Count) - 1, 0, sorted.Count - 1)];

    public static string Describe(List<double> milliseconds)
    {
        milliseconds.Sort();
        return $"n={milliseconds.Count} median={Of(milliseconds, 0.5):F3} ms p99={Of(milliseconds, 0.99):F3} ms max={milliseconds[^1]:F3} ms";
    }
}
