/*
 * Keeps timers in a list that After fills and Tick empties. Tick works on a snapshot, so a timer
 * added by an action waits for a later Tick, even with a delay of zero.
 */
namespace Tirtasona.Engine.Timing;

/// <summary>One-shot timers on game time, fired from the frame loop in the order they fall due.</summary>
public sealed class TimerScheduler
{
    private readonly List<TimerHandle> pending = new();
    private readonly Func<double> now;

    internal TimerScheduler(Func<double> now) => this.now = now;

    public TimerHandle After(float seconds, Action action, object? owner = null)
    {
        var timer = new TimerHandle(now() + seconds, action, owner);
        pending.Add(timer);
        return timer;
    }

    public void CancelAll(object owner)
    {
        foreach (var t in pending)
        {
            if (t.Owner == owner)
            {
                t.IsPending = false;
            }
        }
    }

    internal void Tick()
    {
        var t = now();
        var due = pending.Where(p => p.IsPending && p.DueAt <= t).OrderBy(p => p.DueAt).ToList();
        foreach (var timer in due)
        {
            // An action earlier in this pass may have cancelled this timer after the snapshot was
            // taken.
            if (!timer.IsPending)
            {
                continue;
            }

            // Cleared before the call, so a timer whose action throws does not fire again.
            timer.IsPending = false;
            timer.Action();
        }
        pending.RemoveAll(p => !p.IsPending);
    }
}
