using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Audio;

/// <summary>An output's clock that wakes the output before it answers: whatever is timed on it is about to sound.</summary>
internal sealed class WakingClock(IMusicalClock clock, Action wake) : IMusicalClock
{
    public int SampleRate => clock.SampleRate;

    public long NextSample
    {
        get
        {
            wake();
            return clock.NextSample;
        }
    }

    public long SampleAt(double gameTime)
    {
        wake();
        return clock.SampleAt(gameTime);
    }

    public double TimeOf(long sample)
    {
        wake();
        return clock.TimeOf(sample);
    }
}
