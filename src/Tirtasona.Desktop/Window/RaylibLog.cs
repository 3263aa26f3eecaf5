using System.Runtime.InteropServices;
using Raylib_cs;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// raylib's own warnings and errors, passed to the program's log. raylib goes on after its window library
/// failed to start and then calls GL functions that were never loaded; when it reports that failure, the
/// process ends with one clear line instead of a crash.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private static readonly string[] StartFailures = ["GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window"];

    private static Log? log;

    public static void Install(Log target)
    {
        log = target;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        var text = Format(format, args);
        if ((TraceLogLevel)level >= TraceLogLevel.Warning)
        {
            log?.Write((TraceLogLevel)level == TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Error, "raylib: " + text);
        }

        if (StartFailures.Contains(text))
        {
            const string line = "The window cannot start: the display refused the window library.";
            log?.Error(line);
            Environment.Exit(70);
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null)
        {
            return "";
        }

        const int size = 512;
        var buffer = stackalloc byte[size];
        // Where raylib runs here, a va_list travels as a pointer, so the callback's one can be passed on.
        return VsNPrintF(buffer, size, format, args) < 0 ? new string(format) : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsNPrintF(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
