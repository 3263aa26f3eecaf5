namespace Tirtasona.Engine.Audio;

/// <summary>
/// Game time as a musical clock, where no sound output keeps one (no sound pool): sample T is heard at game time
/// T / rate, and anything asked for now is heard now.
/// </summary>
public sealed class GameTimeClock : IMusicalClock
{
    public const int Rate = 48000;

    public static GameTimeClock Instance { get; } = new();

    public int SampleRate => Rate;

    public long NextSample => GameHost.TryCurrent is { } host ? SampleAt(host.Time) : 0;

    public long SampleAt(double gameTime) => (long)Math.Round(gameTime * Rate);

    public double TimeOf(long sample) => sample / (double)Rate;
}
