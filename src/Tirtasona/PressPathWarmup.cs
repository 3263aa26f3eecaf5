using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tirtasona;

/// <summary>
/// Compiles, on a background thread from before the window opens, the code a first strike runs: reading the
/// window's keys and pointer, the event system, the instruments and the sound pool. Left to the first strike,
/// compiling it took 2–5 ms, heard as a first note later than every other. It readies the code that builds and
/// shows the first scenes as well, which the main thread would otherwise load on its way to the home screen.
/// </summary>
internal static partial class PressPathWarmup
{
    private static readonly string[] Namespaces =
    [
        "Tirtasona.Engine", "Tirtasona.Instruments", "Tirtasona.Scenes", "Tirtasona.App", "Tirtasona.Services", "Tirtasona.AdvertNetworks",
        "Tirtasona.Songs", "Tirtasona.Audio", "Tirtasona.Desktop.Window", "Tirtasona.Desktop.Audio",
    ];

    public static void Start(Action<string> log)
    {
        var thread = new Thread(() =>
        {
            // Below everything else: the compiling takes what start-up and the menus leave of the processor.
            if (OperatingSystem.IsLinux())
            {
                setpriority(0, gettid(), 19);
            }

            Compile(log);
        })
        { IsBackground = true, Name = "press path warm-up" };
        thread.Start();
    }

    private static void Compile(Action<string> log)
    {
        var watch = Stopwatch.StartNew();
        var compiled = 0;
        foreach (var assembly in new[] { typeof(Engine.GameHost).Assembly, typeof(Instruments.Gamelan).Assembly, typeof(Desktop.Audio.Mixer).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters || !Array.Exists(Namespaces, n => type.Namespace?.StartsWith(n, StringComparison.Ordinal) == true))
                {
                    continue;
                }

                foreach (var method in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters)
                    {
                        continue;
                    }

                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        compiled++;
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException)
                    {
                        // A method the runtime cannot compile ahead (interop stubs, for one) compiles on first use as before.
                    }
                }
            }
        }

        log($"Press path compiled ahead: {compiled} methods in {watch.ElapsedMilliseconds} ms");
    }

    [LibraryImport("libc")]
    private static partial int gettid();

    [LibraryImport("libc")]
    private static partial int setpriority(int which, int who, int niceness);
}
