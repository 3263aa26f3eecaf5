namespace Tirtasona.Engine.Automation;

/// <summary>
/// Keeps fixed-length frames in step with a wall clock: each frame begins one frame length after the one before.
/// A run that falls far behind (the machine was busy or suspended) starts afresh instead of racing to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How far behind the schedule may fall before it is given up.</summary>
    public const double MaxLagSeconds = 0.25;

    private readonly double frameSeconds;
    private readonly Func<double> now;
    private readonly Action<TimeSpan> wait;
    private double? nextFrame;

    public FramePacer(double frameSeconds, Func<double> now, Action<TimeSpan> wait)
    {
        if (!(frameSeconds > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "a frame must last some time");
        }

        this.frameSeconds = frameSeconds;
        this.now = now;
        this.wait = wait;
    }

    /// <summary>Returns when the next frame is due, waiting if it is early.</summary>
    public void WaitForNextFrame()
    {
        var t = now();
        var due = nextFrame ?? t;
        if (t < due)
        {
            wait(TimeSpan.FromSeconds(due - t));
        }
        else if (t - due > MaxLagSeconds)
        {
            due = t;
        }

        nextFrame = due + frameSeconds;
    }
}
