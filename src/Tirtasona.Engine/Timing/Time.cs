namespace Tirtasona.Engine.Timing;

/// <summary>Game time of the running game: the only clock game code reads.</summary>
public static class Time
{
    /// <summary>Seconds the current frame covers.</summary>
    public static float DeltaTime => GameHost.Current.DeltaTime;

    /// <summary>Seconds of game time since the game started.</summary>
    public static double Now => GameHost.Current.Time;

    public static long Frame => GameHost.Current.Frame;
}
