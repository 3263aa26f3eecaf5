using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tirtasona.Bench;

/// <summary>
/// Watches raylib's final mix for the first sample of an armed note and keeps the device's callback
/// period. raylib's processor callback has no user pointer, hence the statics.
/// </summary>
internal static unsafe class RaylibOnset
{
    private const float Threshold = 1e-3f;
    private static volatile bool armed;
    private static long onset;
    private static long first;
    private static long last;
    private static long calls;
    private static long frames;

    public static void Attach() => Raylib.AttachAudioMixedProcessor(&Process);

    public static void Detach() => Raylib.DetachAudioMixedProcessor(&Process);

    public static void Arm()
    {
        Volatile.Write(ref onset, 0);
        armed = true;
    }

    public static long Onset => Volatile.Read(ref onset);

    public static void Disarm() => armed = false;

    /// <summary>Mean wall time between the device's callbacks, and frames per callback.</summary>
    public static (double Ms, double Frames) Period
    {
        get
        {
            var n = Volatile.Read(ref calls);
            return n < 2
                ? (0, 0)
                : ((Volatile.Read(ref last) - Volatile.Read(ref first)) * 1000.0 / Stopwatch.Frequency / (n - 1), (double)Volatile.Read(ref frames) / n);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process(void* buffer, uint frameCount)
    {
        var now = Stopwatch.GetTimestamp();
        if (calls == 0)
        {
            first = now;
        }
        last = now;
        frames += frameCount;
        calls++;
        if (!armed)
        {
            return;
        }
        var samples = new ReadOnlySpan<float>(buffer, (int)frameCount * 2);
        foreach (var x in samples)
        {
            if (MathF.Abs(x) > Threshold)
            {
                armed = false;
                Volatile.Write(ref onset, now);
                return;
            }
        }
    }
}
