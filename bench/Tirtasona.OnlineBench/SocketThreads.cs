namespace Tirtasona.OnlineBench;

/// <summary>
/// The benchmark's clients hear their sockets on the runtime's socket threads, not on the thread pool: with a
/// thousand players in this process, each received frame waiting its turn in the pool was most of a note's measured
/// delay (median 3.9 ms against 0.8 ms), so the figure measured the players' own queue rather than the relay. The
/// servers this benchmark starts as programs of their own run without it, as they ship; a server started inside this
/// process (counter, lastkey) shares it.
/// </summary>
internal static class SocketThreads
{
    public const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>Must run before this process opens its first socket: the runtime reads the setting once.</summary>
    public static void UseForThisProcess() => Environment.SetEnvironmentVariable(InlineCompletions, "1");

    /// <summary>A program started from here gets the runtime's default back.</summary>
    public static void LeaveOut(System.Diagnostics.ProcessStartInfo program) => program.Environment.Remove(InlineCompletions);
}
