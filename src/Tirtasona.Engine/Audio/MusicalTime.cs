namespace Tirtasona.Engine.Audio;

/// <summary>Conversions between seconds and a musical clock's samples.</summary>
public static class MusicalTime
{
    /// <summary>The sample heard at the host's current game time: the frame's, or an input event's in its handler.</summary>
    public static long Now(this IMusicalClock clock) => clock.SampleAt(GameHost.Current.Time);

    /// <summary>A span of seconds in whole samples (rounded to the nearest).</summary>
    public static long Samples(this IMusicalClock clock, double seconds) => (long)Math.Round(seconds * clock.SampleRate);

    /// <summary>A span of samples in seconds.</summary>
    public static double Seconds(this IMusicalClock clock, long samples) => samples / (double)clock.SampleRate;
}
