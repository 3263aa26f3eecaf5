namespace Tirtasona.TestSupport;

/// <summary>
/// A clock that moves only when the test says so (or when the code under test sleeps on it). As a
/// <see cref="TimeProvider"/> its timers fire on <see cref="Advance(TimeSpan)"/>, or on real time where the code
/// under test paces itself and the test only cares about dates; as a wall clock it counts exact seconds.
/// </summary>
public sealed class ManualClock(DateTimeOffset start, bool timersOnRealTime = false) : TimeProvider
{
    private readonly object gate = new();
    private readonly List<Timer> timers = [];
    private readonly SemaphoreSlim created = new(0);
    private DateTimeOffset now = start;
    private double seconds;

    /// <summary>A wall clock that starts at the given second, for the frame loop.</summary>
    public ManualClock(double startSeconds)
        : this(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero)) => seconds = startSeconds;

    /// <summary>The wall clock's reading in seconds.</summary>
    public double Seconds
    {
        get
        {
            lock (gate)
            {
                return seconds;
            }
        }
    }

    /// <summary>The sleeps asked for, in seconds, in order.</summary>
    public List<double> Sleeps { get; } = [];

    public void Sleep(TimeSpan span)
    {
        Sleeps.Add(span.TotalSeconds);
        Advance(span.TotalSeconds);
    }

    public void Advance(double by) => Advance(TimeSpan.FromSeconds(by), by);

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
        {
            return now;
        }
    }

    public void Advance(TimeSpan by) => Advance(by, by.TotalSeconds);

    private void Advance(TimeSpan by, double bySeconds)
    {
        List<Timer> due;
        lock (gate)
        {
            now += by;
            seconds += bySeconds;
            due = timers.Where(t => t.DueAt <= now).ToList();
            foreach (var timer in due)
            {
                timers.Remove(timer);
            }
        }
        foreach (var timer in due)
        {
            timer.Fire();
        }
    }

    /// <summary>Forgets the timers created so far, so that <see cref="WaitForTimerAsync"/> waits for one created after it.</summary>
    public void ForgetCreatedTimers()
    {
        while (created.Wait(0))
        {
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
