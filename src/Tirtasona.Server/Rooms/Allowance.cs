namespace Tirtasona.Server.Rooms;

/// <summary>A token bucket on the rooms clock: it refills at a steady rate up to its burst. Not thread-safe: its owner locks.</summary>
public sealed class Allowance(TimeProvider clock, double burst, double perSecond)
{
    // Full from the start: the first refill clamps it to the burst.
    private double tokens = double.MaxValue;
    private DateTimeOffset refilledAt = clock.GetUtcNow();

    public bool IsFull => Refill() >= burst;

    /// <summary>How long until one token is there; zero when one is there now.</summary>
    public TimeSpan Wait() => Refill() >= 1 ? TimeSpan.Zero : TimeSpan.FromSeconds((1 - tokens) / perSecond);

    public void Take() => tokens -= 1;

    public void Give() => tokens = Math.Min(burst, tokens + 1);

    private double Refill()
    {
        var now = clock.GetUtcNow();
        tokens = Math.Min(burst, tokens + Math.Max(0, (now - refilledAt).TotalSeconds) * perSecond);
        refilledAt = now;
        return tokens;
    }
}
