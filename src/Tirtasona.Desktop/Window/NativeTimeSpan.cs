using System.Runtime.InteropServices;

namespace Tirtasona.Desktop.Window;

/// <summary>The C library's time span in seconds and nanoseconds, for waits to the microsecond.</summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly struct NativeTimeSpan(long seconds, long nanoseconds)
{
    public readonly long Seconds = seconds;
    public readonly long Nanoseconds = nanoseconds;

    public static NativeTimeSpan From(TimeSpan span) => new((long)span.TotalSeconds, span.Ticks % TimeSpan.TicksPerSecond * 100);
}
