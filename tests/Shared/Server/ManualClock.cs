/*
 * Keeps a settable time and a list of armed timers, both guarded by one lock. CreateTimer arms a
 * timer by adding it to the list; Advance moves the time, takes out the timers now due and fires
 * them on the calling thread. A test usually awaits WaitForTimerAsync first, so that the timer
 * exists before time moves.
 */
namespace Tirtasona.TestSupport;

/// <summary>
/// A clock that moves only when the test says so; its timers fire on <see cref="Advance"/>, or on real time
/// where the code under test paces itself and the test only cares about dates.
/// </summary>
public sealed class ManualClock(DateTimeOffset start, bool timersOnRealTime = false) : TimeProvider
{
    private readonly object gate = new();
    private readonly List<Timer> timers = [];
    /// <summary>
    /// Gains one permit per timer created, even before anyone waits; re-arming through Change adds
    /// none.
    /// </summary>
    private readonly SemaphoreSlim created = new(0);
    private DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
        {
            return now;
        }
    }

    public void Advance(TimeSpan by)
    {
        List<Timer> due;
        lock (gate)
        {
            now += by;
            due = timers.Where(t => t.DueAt <= now).ToList();
            foreach (var timer in due)
            {
                timers.Remove(timer);
            }
        }
        // Callbacks run outside the lock, so one that waits for another thread reading this clock
        // does not deadlock.
        foreach (var timer in due)
        {
            timer.Fire();
        }
    }

    /// <summary>Waits until code under test has created a timer since the last call.</summary>
    public Task<bool> WaitForTimerAsync() => created.WaitAsync(TimeSpan.FromSeconds(10));

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        if (timersOnRealTime)
        {
            created.Release();
            return System.CreateTimer(callback, state, dueTime, period);
        }

        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        // Released only after arming, so a woken test can advance at once and find the timer
        // listed.
        created.Release();
        return timer;
    }

    private sealed class Timer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        private TimeSpan period = Timeout.InfiniteTimeSpan;

        public DateTimeOffset DueAt { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan newPeriod)
        {
            lock (clock.gate)
            {
                clock.timers.Remove(this);
                period = newPeriod;
                // An infinite due time leaves the timer unarmed; a zero one still waits for the
                // next Advance.
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    DueAt = clock.now + dueTime;
                    clock.timers.Add(this);
                }
            }
            return true;
        }

        public void Fire()
        {
            // Re-arms from the new time, so missed periods are not made up: with a 10 s period,
            // advancing 35 s fires once and sets the next for 45 s.
            if (period != Timeout.InfiniteTimeSpan && period > TimeSpan.Zero)
            {
                Change(period, period);
            }
            callback(state);
        }

        public void Dispose()
        {
            lock (clock.gate)
            {
                clock.timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
