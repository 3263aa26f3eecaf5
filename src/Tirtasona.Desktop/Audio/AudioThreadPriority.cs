using System.Runtime.InteropServices;

namespace Tirtasona.Desktop.Audio;

/// <summary>
/// Puts the calling thread (the one that fills the sound server's buffer) on the real-time scheduler, just below
/// the sound server's own thread, so a busy machine cannot keep it from its 2 ms deadline. Where the system does
/// not allow it (no real-time limit for this user), the thread stays as it was.
/// </summary>
internal static partial class AudioThreadPriority
{
    /// <summary>Below the usual sound server priority (5), above every ordinary thread.</summary>
    public const int Priority = 4;

    private const int SchedRoundRobin = 2;

    // Threads the audio thread might start do not inherit the real-time class.
    private const int ResetOnFork = 0x40000000;

    /// <summary>Whether the calling thread now runs real-time; Linux only.</summary>
    public static bool TryRaiseCurrent()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        var param = new SchedParam { Priority = Priority };
        return sched_setscheduler(0, SchedRoundRobin | ResetOnFork, param) == 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam
    {
        public int Priority;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_setscheduler(int pid, int policy, in SchedParam param);
}
