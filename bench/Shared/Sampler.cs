using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Tirtasona.Benchmarks;

/// <summary>
/// Times a piece of work the way every benchmark here reports it: first it runs in batches until the runtime has
/// stopped compiling (tiered compilation has reached the optimised code) and two batches in a row agree, then it
/// takes the samples and prints min, median, p99, max and their count.
/// </summary>
internal static class Sampler
{
    private const double Agreement = 0.10;
    private static readonly TimeSpan MinWarmup = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan MaxWarmup = TimeSpan.FromSeconds(20);

    /// <summary>Warms <paramref name="sample"/> up, then takes <paramref name="count"/> samples; each call returns one time in milliseconds.</summary>
    public static Figures Measure(string name, Func<double> sample, int count, int batch = 20)
    {
        var watch = Stopwatch.StartNew();
        var medians = new List<double>();
        var settled = false;
        while (watch.Elapsed < MaxWarmup)
        {
            var compiledBefore = JitInfo.GetCompiledMethodCount();
            var times = new double[batch];
            for (var i = 0; i < batch; i++)
            {
                times[i] = sample();
            }

            medians.Add(Figures.Percentile(times, 50));
            var jitQuiet = JitInfo.GetCompiledMethodCount() == compiledBefore;
            if (jitQuiet && watch.Elapsed >= MinWarmup && medians.Count >= 2 && Agree(medians[^1], medians[^2]))
            {
                settled = true;
                break;
            }
        }
        Console.WriteLine(FormattableString.Invariant(
            $"# {name} warm-up: {watch.Elapsed.TotalSeconds:0.0} s, {medians.Count} batches of {batch}, batch medians ms {string.Join(' ', medians.TakeLast(6).Select(m => m.ToString("0.000", CultureInfo.InvariantCulture)))}, {(settled ? "settled" : "NOT settled")}"));

        var samples = new double[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = sample();
        }

        var figures = new Figures(name, samples);
        Console.WriteLine(figures.Line());
        return figures;
    }

    /// <summary>Milliseconds that one run of the action took.</summary>
    public static double Time(Action action)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static bool Agree(double a, double b) => Math.Abs(a - b) <= Agreement * Math.Max(Math.Abs(a), Math.Abs(b)) + 1e-6;
}

/// <summary>The samples of one measure and the figures printed from them.</summary>
internal sealed class Figures(string name, IReadOnlyList<double> samples)
{
    private readonly double[] sorted = samples.Order().ToArray();

    public string Name => name;
    public int Count => sorted.Length;
    public double Min => sorted[0];
    public double Median => Rank(50);
    public double P99 => Rank(99);
    public double Max => sorted[^1];

    private double Rank(double percent) => sorted[Math.Clamp((int)Math.Ceiling(percent / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];

    public string Line(string unit = "ms") => FormattableString.Invariant(
        $"{name}_{unit} median={Median:0.000} p99={P99:0.000} min={Min:0.000} max={Max:0.000} n={Count}");

    /// <summary>Nearest-rank percentile.</summary>
    public static double Percentile(IReadOnlyList<double> values, double percent)
    {
        var ordered = values.Order().ToArray();
        var rank = (int)Math.Ceiling(percent / 100 * ordered.Length);
        return ordered[Math.Clamp(rank - 1, 0, ordered.Length - 1)];
    }
}
