using System.Diagnostics;

namespace Tirtasona.Desktop.Audio;

/// <summary>Keeps the interval between device callbacks and their size, written by the audio thread, read by anyone.</summary>
public sealed class PeriodMeter
{
    private long last;
    private long intervals;
    private long totalTicks;
    private long totalFrames;

    internal void Tick(int frames)
    {
        var now = Stopwatch.GetTimestamp();
        if (last != 0)
        {
            Volatile.Write(ref totalTicks, totalTicks + (now - last));
            Volatile.Write(ref totalFrames, totalFrames + frames);
            Volatile.Write(ref intervals, intervals + 1);
        }
        last = now;
    }

    /// <summary>Mean wall time between callbacks, in milliseconds (0 before two callbacks).</summary>
    public double MeanIntervalMs
    {
        get
        {
            var n = Volatile.Read(ref intervals);
            return n == 0 ? 0 : Volatile.Read(ref totalTicks) * 1000.0 / Stopwatch.Frequency / n;
        }
    }

    /// <summary>Mean frames per callback, at the mixer's rate.</summary>
    public double MeanFrames
    {
        get
        {
            var n = Volatile.Read(ref intervals);
            return n == 0 ? 0 : (double)Volatile.Read(ref totalFrames) / n;
        }
    }
}
