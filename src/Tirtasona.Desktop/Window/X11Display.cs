using System.Runtime.InteropServices;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// Asks the X server directly whether a window could be opened: raylib crashes the process when its own
/// display setup fails, so the program must know beforehand. The connection that asked stays open while the
/// window starts: an X server that loses its last client resets and refuses connections for a moment, and
/// raylib's own connection must not fall into that moment.
/// </summary>
internal static partial class X11Display
{
    private const string LibX11 = "libX11.so.6";
    private const int Attempts = 10;

    /// <summary>Null when the display named by DISPLAY accepts connections and offers OpenGL; otherwise why not.</summary>
    public static string? Problem()
    {
        var problem = Connect(out var display);
        Release(display);
        return problem;
    }

    /// <summary>
    /// As <see cref="Problem"/>, keeping the connection in <paramref name="display"/> (zero when there is
    /// none) until <see cref="Release"/>. A server that is resetting is asked again a few times.
    /// </summary>
    public static string? Connect(out IntPtr display)
    {
        display = IntPtr.Zero;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "no display (DISPLAY is not set)";
        }

        try
        {
            for (var attempt = 1; display == IntPtr.Zero && attempt <= Attempts; attempt++)
            {
                display = XOpenDisplay(name);
                if (display == IntPtr.Zero && attempt < Attempts)
                {
                    Thread.Sleep(50);
                }
            }
            if (display == IntPtr.Zero)
            {
                return $"the display {name} cannot be opened";
            }

            return XQueryExtension(display, "GLX", out _, out _, out _) != 0 ? null : $"the display {name} has no OpenGL (GLX)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library is not installed: " + e.Message;
        }
    }

    /// <summary>
    /// Whether the display offers a graphics card to OpenGL (direct rendering, or the extension of a vendor's own
    /// driver). Without one, as under Xvfb, OpenGL draws in software on the processor.
    /// </summary>
    public static bool HasGraphicsCard(IntPtr display) =>
        display != IntPtr.Zero && Array.Exists(["DRI3", "DRI2", "NV-GLX"], e => XQueryExtension(display, e, out _, out _, out _) != 0);

    public static void Release(IntPtr display)
    {
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
