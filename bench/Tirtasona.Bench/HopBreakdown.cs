using System.Diagnostics;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Bench;

/// <summary>
/// Splits each measured press into its hops with the program's latency trace (one clock for both processes):
/// press → delivered to the event system → sound asked for → mixed → heard; and says how many presses fell
/// into a frame draw, which the window's input waits behind.
/// </summary>
internal sealed class HopBreakdown
{
    private readonly Dictionary<LatencyHop, long[]> marks;

    private HopBreakdown(Dictionary<LatencyHop, long[]> marks) => this.marks = marks;

    public static HopBreakdown Read(string path) =>
        new(File.ReadLines(path)
            .Select(l => l.Split(' '))
            .Where(p => p.Length == 2 && Enum.TryParse<LatencyHop>(p[0], out _) && long.TryParse(p[1], out _))
            .GroupBy(p => Enum.Parse<LatencyHop>(p[0]), p => long.Parse(p[1]))
            .ToDictionary(g => g.Key, g => g.Order().ToArray()));

    /// <summary>The lines to print for presses made at <c>Pressed</c> and heard at <c>Heard</c> (stopwatch times).</summary>
    public IEnumerable<string> Lines(IReadOnlyList<(long Pressed, long Heard)> presses)
    {
        var delivered = new List<double>();
        var played = new List<double>();
        var mixed = new List<double>();
        var heard = new List<double>();
        var duringDraw = 0;
        foreach (var (t0, t4) in presses)
        {
            if (After(LatencyHop.PressDelivered, t0) is not { } t1 || After(LatencyHop.Played, t1) is not { } t2 ||
                After(LatencyHop.Mixed, t2) is not { } t3 || t3 > t4)
            {
                continue;
            }

            delivered.Add(Ms(t1 - t0));
            played.Add(Ms(t2 - t1));
            mixed.Add(Ms(t3 - t2));
            heard.Add(Ms(t4 - t3));
            if (Before(LatencyHop.DrawStarted, t0) is { } drawStart && After(LatencyHop.DrawEnded, drawStart) is { } drawEnd && drawEnd > t0)
            {
                duringDraw++;
            }
        }

        yield return HeardLine.Of("hop_press_to_delivered", delivered);
        yield return HeardLine.Of("hop_delivered_to_play", played);
        yield return HeardLine.Of("hop_play_to_mixed", mixed);
        yield return HeardLine.Of("hop_mixed_to_heard", heard);
        yield return $"presses_during_draw {duringDraw} of {delivered.Count}";
        yield return delivered.Count == 0
            ? "first_press_hops n/a"
            : FormattableString.Invariant(
                $"first_press_hops delivered={delivered[0]:0.00} play={played[0]:0.00} mixed={mixed[0]:0.00} heard={heard[0]:0.00} (ms, the first timed press)");
        var starts = marks.GetValueOrDefault(LatencyHop.DrawStarted, []);
        var ends = marks.GetValueOrDefault(LatencyHop.DrawEnded, []);
        yield return HeardLine.Of("draw", starts.Zip(ends, (s, e) => Ms(e - s)).ToList());
        foreach (var line in UnderrunLines(presses.Count > 0 ? presses[0].Pressed : long.MaxValue))
        {
            yield return line;
        }
    }

    /// <summary>
    /// When each underrun came (seconds after the trace began; before or during the presses, where there were any) and the longest wait
    /// between the sound server's requests in the 20 ms before it. Requests held up on the program's side arrive
    /// together once it runs again; a collector pause marked at the request that ended the wait may have held the
    /// program's thread (the callback enters managed code), none points at the server's thread.
    /// </summary>
    public IEnumerable<string> UnderrunLines(long firstPress)
    {
        var begun = marks.Values.Where(t => t.Length > 0).Select(t => t[0]).DefaultIfEmpty(0).Min();
        var requests = marks.GetValueOrDefault(LatencyHop.Requested, []);
        var paused = marks.GetValueOrDefault(LatencyHop.CollectorPaused, []);
        var window = Stopwatch.Frequency / 50;
        foreach (var at in marks.GetValueOrDefault(LatencyHop.Underrun, []))
        {
            var (gap, end) = (0L, 0L);
            for (var i = Index(requests, at - window) + 1; i < requests.Length && requests[i] <= at; i++)
            {
                if (requests[i] - requests[i - 1] > gap)
                {
                    (gap, end) = (requests[i] - requests[i - 1], requests[i]);
                }
            }

            var next = Index(requests, end + 1);
            var collector = end != 0 && Index(paused, end) is var k && k < paused.Length &&
                            (next == requests.Length || paused[k] < requests[next]);
            yield return FormattableString.Invariant(
                $"underrun_at_s {(at - begun) / (double)Stopwatch.Frequency:0.000}{(firstPress == long.MaxValue ? "" : at < firstPress ? " start-up" : " presses")} longest_request_gap_ms={Ms(gap):0.00} collector_paused={(collector ? "yes" : "no")}");
        }
    }

    /// <summary>The first index whose time is at or after <paramref name="t"/>.</summary>
    private static int Index(long[] times, long t)
    {
        var i = Array.BinarySearch(times, t);
        return i < 0 ? ~i : i;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private long? After(LatencyHop hop, long t)
    {
        var times = marks.GetValueOrDefault(hop, []);
        var i = Index(times, t);
        return i < times.Length ? times[i] : null;
    }

    private long? Before(LatencyHop hop, long t)
    {
        var times = marks.GetValueOrDefault(hop, []);
        var i = Array.BinarySearch(times, t);
        i = i < 0 ? ~i - 1 : i;
        return i >= 0 ? times[i] : null;
    }
}
