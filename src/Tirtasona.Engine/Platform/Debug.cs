/*
 * Forwards messages to the current game host's log, looked up on each call; without a host they
 * are dropped.
 */
namespace Tirtasona.Engine.Platform;

/// <summary>The running game's debug log.</summary>
public static class Debug
{
    public static void Log(string text) => Current?.Info(text);

    public static void LogWarning(string text) => Current?.Warning(text);

    public static void LogError(string text) => Current?.Error(text);

    private static Log? Current => GameHost.TryCurrent?.Log;
}
