namespace Tirtasona.TestSupport;

/// <summary>A wall clock that moves only when the code under test sleeps (or the test advances it).</summary>
public sealed class ManualWallClock(double start = 0)
{
    public double Now { get; private set; } = start;

    /// <summary>The sleeps asked for, in seconds, in order.</summary>
    public List<double> Sleeps { get; } = new();

    public void Sleep(TimeSpan span)
    {
        Sleeps.Add(span.TotalSeconds);
        Advance(span.TotalSeconds);
    }

    public void Advance(double seconds) => Now += seconds;
}
