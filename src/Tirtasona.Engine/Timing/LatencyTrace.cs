using System.Diagnostics;
using System.Globalization;

namespace Tirtasona.Engine.Timing;

/// <summary>The steps a strike takes inside the program, and the frame draws it may have to wait behind.</summary>
public enum LatencyHop : byte
{
    /// <summary>A press (key or pointer down) handed to the event system.</summary>
    PressDelivered,

    /// <summary>A sound asked of the mixer.</summary>
    Played,

    /// <summary>The mixer started a requested sound in the buffer it renders now.</summary>
    Mixed,

    DrawStarted,
    DrawEnded,

    /// <summary>The sound server asked the output for audio.</summary>
    Requested,

    /// <summary>The sound server ran out of the output's audio.</summary>
    Underrun,

    /// <summary>At a request: the runtime's collector had paused the program since the request before.</summary>
    CollectorPaused,
}

/// <summary>
/// Marks, on the stopwatch's clock (CLOCK_MONOTONIC on Linux, the clock a benchmark's own timestamps use), when
/// each <see cref="LatencyHop"/> happens, so a measured press-to-sound delay can be split into the hops that make
/// it. Off unless started; a mark is then two stores into preallocated arrays, from any thread.
/// </summary>
public static class LatencyTrace
{
    private static long[]? times;
    private static LatencyHop[]? hops;
    private static int count;

    public static bool Enabled => times != null;

    /// <summary>Starts keeping up to <paramref name="capacity"/> marks; later ones are dropped.</summary>
    public static void Start(int capacity = 1 << 20)
    {
        hops = new LatencyHop[capacity];
        count = 0;
        times = new long[capacity];
    }

    public static void Mark(LatencyHop hop)
    {
        var t = times;
        if (t == null)
        {
            return;
        }

        var i = Interlocked.Increment(ref count) - 1;
        if (i < t.Length)
        {
            t[i] = Stopwatch.GetTimestamp();
            hops![i] = hop;
        }
    }

    /// <summary>Writes the marks kept so far, one "hop timestamp" line each, and stops.</summary>
    public static void Finish(TextWriter into)
    {
        var (t, h) = (times, hops);
        times = null;
        if (t == null || h == null)
        {
            return;
        }

        for (var i = 0; i < Math.Min(Volatile.Read(ref count), t.Length); i++)
        {
            into.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{h[i]} {t[i]}"));
        }
    }
}
