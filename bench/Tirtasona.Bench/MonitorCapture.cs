using System.Diagnostics;
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Bench;

/// <summary>
/// Records the sound server's default monitor (what its sink has just played) in blocks of a millisecond and
/// finds when an armed note was heard: the first sample above the threshold after the moment it was armed for,
/// timed on the stopwatch's clock (CLOCK_MONOTONIC) as the block's read time less what the server still held.
/// </summary>
internal sealed unsafe class MonitorCapture : IDisposable
{
    private const int BlockFrames = 48;
    private const float Threshold = 1e-3f;

    private readonly IntPtr connection;
    private readonly Thread thread;
    private volatile bool running = true;
    private long armedAfter = long.MaxValue;
    private long heard;
    private long lastLoud;

    private MonitorCapture(IntPtr connection)
    {
        this.connection = connection;
        thread = new Thread(Run) { IsBackground = true, Name = "monitor capture", Priority = ThreadPriority.Highest };
        thread.Start();
    }

    /// <summary>Null with the reason when no sound server or monitor is there.</summary>
    public static MonitorCapture? TryOpen(out string? error)
    {
        var format = new PulseNative.SampleSpec { Format = PulseNative.SampleFloat32Le, Rate = Mixer.SampleRate, Channels = 1 };
        var attr = new PulseNative.BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = uint.MaxValue,
            PreBuf = uint.MaxValue,
            MinReq = uint.MaxValue,
            FragSize = BlockFrames * sizeof(float),
        };
        try
        {
            var s = PulseSimpleNative.New(null, "Tirtasona bench", PulseSimpleNative.StreamRecord, "@DEFAULT_MONITOR@", "monitor",
                &format, IntPtr.Zero, &attr, out var code);
            error = s == IntPtr.Zero ? $"no monitor to record (pulse error {code})" : null;
            return s == IntPtr.Zero ? null : new MonitorCapture(s);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "no sound server library: " + e.Message;
            return null;
        }
    }

    /// <summary>Watches for the next sound played after the stopwatch time <paramref name="after"/>.</summary>
    public void Arm(long after)
    {
        Volatile.Write(ref heard, 0);
        Volatile.Write(ref armedAfter, after);
    }

    /// <summary>Waits up to a second for the armed sound; its stopwatch time, or null when none came.</summary>
    public long? Heard()
    {
        var limit = Stopwatch.StartNew();
        while (limit.ElapsedMilliseconds < 1000)
        {
            if (Volatile.Read(ref heard) is var t and not 0)
            {
                return t;
            }

            Thread.Sleep(1);
        }

        Volatile.Write(ref armedAfter, long.MaxValue);
        return null;
    }

    /// <summary>Waits until nothing has been heard for <paramref name="quiet"/>, at most <paramref name="limit"/>; whether it got quiet.</summary>
    public bool WaitQuiet(TimeSpan quiet, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        var quietTicks = (long)(quiet.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() - Volatile.Read(ref lastLoud) < quietTicks)
        {
            if (watch.Elapsed > limit)
            {
                return false;
            }

            Thread.Sleep(1);
        }

        return true;
    }

    public void Dispose()
    {
        running = false;
        if (thread.Join(TimeSpan.FromSeconds(2)))
        {
            PulseSimpleNative.Free(connection);
        }
    }

    private void Run()
    {
        var block = new float[BlockFrames];
        var ticksPerFrame = (double)Stopwatch.Frequency / Mixer.SampleRate;
        while (running)
        {
            fixed (float* p = block)
            {
                if (PulseSimpleNative.Read(connection, p, (nuint)(block.Length * sizeof(float)), out _) < 0)
                {
                    return;
                }
            }

            var now = Stopwatch.GetTimestamp();
            var behindUs = PulseSimpleNative.GetLatency(connection, out _);
            // The block's last sample left the sink when everything still queued behind it had not yet.
            var last = now - (long)(behindUs * (double)Stopwatch.Frequency / 1_000_000);
            var after = Volatile.Read(ref armedAfter);
            for (var i = 0; i < block.Length; i++)
            {
                if (MathF.Abs(block[i]) <= Threshold)
                {
                    continue;
                }

                var at = last - (long)((block.Length - 1 - i) * ticksPerFrame);
                Volatile.Write(ref lastLoud, at);
                if (at >= after)
                {
                    Volatile.Write(ref armedAfter, long.MaxValue);
                    Volatile.Write(ref heard, at);
                }
            }
        }
    }
}
