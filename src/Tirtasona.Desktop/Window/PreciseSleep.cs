using System.Runtime.InteropServices;

namespace Tirtasona.Desktop.Window;

/// <summary>Sleeps to the microsecond where the system offers it (Linux), so input polls a millisecond apart stay so.</summary>
internal static partial class PreciseSleep
{
    public static void For(TimeSpan span)
    {
        if (OperatingSystem.IsLinux())
        {
            nanosleep(NativeTimeSpan.From(span), IntPtr.Zero);
        }
        else
        {
            Thread.Sleep(Math.Max(1, (int)Math.Ceiling(span.TotalMilliseconds)));
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int nanosleep(in NativeTimeSpan request, IntPtr remaining);
}
