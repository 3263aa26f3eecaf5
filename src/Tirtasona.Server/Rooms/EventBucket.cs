using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// One connection's allowance of room events: it refills at 100 a second up to a burst of 200. A sender over
/// the limit is told once, and again only after an event of its was let through.
/// </summary>
internal sealed class EventBucket(TimeProvider clock)
{
    private double tokens = RoomsProtocol.EventBurst;
    private DateTimeOffset refilledAt = clock.GetUtcNow();
    private bool told;

    /// <summary>Takes one event; false when over the limit, with <paramref name="tell"/> true the first time.</summary>
    public bool TryTake(out bool tell)
    {
        var now = clock.GetUtcNow();
        tokens = Math.Min(RoomsProtocol.EventBurst, tokens + Math.Max(0, (now - refilledAt).TotalSeconds) * RoomsProtocol.EventsPerSecond);
        refilledAt = now;
        if (tokens >= 1)
        {
            tokens -= 1;
            told = false;
            tell = false;
            return true;
        }
        tell = !told;
        told = true;
        return false;
    }
}
