using System.Runtime.InteropServices;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// Sleeps on the window's own X connection, so the sleep between frames ends the moment the X server sends an event
/// (a key, a click, a move) instead of at the next millisecond's look: input is read as it arrives, and an idle
/// window wakes only for its frames. The connection is the one of the window's OpenGL context, current on the
/// thread that opened it.
/// </summary>
internal sealed partial class X11InputWait
{
    private const short PollIn = 1;

    private readonly IntPtr display;
    private readonly int fd;

    private X11InputWait(IntPtr display, int fd)
    {
        this.display = display;
        this.fd = fd;
    }

    /// <summary>Null where the window's connection cannot be found (no X11, no GLX context on this thread).</summary>
    public static X11InputWait? TryOpen()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var display = glXGetCurrentDisplay();
            var fd = display == IntPtr.Zero ? -1 : XConnectionNumber(display);
            return fd < 0 ? null : new X11InputWait(display, fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Returns when the X server has sent something or <paramref name="limit"/> has passed.</summary>
    public void Wait(TimeSpan limit)
    {
        // Events the library has already read off the connection wait in its queue, where the socket cannot show them.
        if (XQLength(display) > 0)
        {
            return;
        }

        var poll = new PollFd { Fd = fd, Events = PollIn };
        ppoll(ref poll, 1, NativeTimeSpan.From(limit), IntPtr.Zero);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQLength(IntPtr display);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int ppoll(ref PollFd fds, nuint count, in NativeTimeSpan timeout, IntPtr signalMask);
}
