/*
 * Computes percentiles on a sorted copy, leaving the caller's list in its order, and formats them
 * as a line; Line handles an empty list itself because Of would throw.
 */
namespace Tirtasona.Bench;

internal static class Percentiles
{
    /// <summary>Nearest-rank percentile of a non-empty list.</summary>
    public static double Of(IReadOnlyList<double> values, double percent)
    {
        var sorted = values.Order().ToArray();
        // Four values at 50 percent give rank 2, index 1.
        var rank = (int)Math.Ceiling(percent / 100 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static string Line(string name, IReadOnlyList<double> ms) =>
        ms.Count == 0
            ? $"{name} play_to_output_ms p50=n/a p99=n/a (no note reached the output)"
            : $"{name} play_to_output_ms p50={Of(ms, 50):0.00} p99={Of(ms, 99):0.00} (n={ms.Count})";
}
