using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// One connection's allowance of room events: it refills at 100 a second up to a burst of 200. A sender over the
/// limit is told so at most once a second, however often it refills and runs dry.
/// </summary>
internal sealed class EventBucket(TimeProvider clock)
{
    private double tokens = RoomsProtocol.EventBurst;
    private DateTimeOffset refilledAt = clock.GetUtcNow();
    private DateTimeOffset toldAt = DateTimeOffset.MinValue;

    /// <summary>Takes one event; false when over the limit, with <paramref name="tell"/> true when the sender is to hear of it.</summary>
    public bool TryTake(out bool tell)
    {
        var now = clock.GetUtcNow();
        tokens = Math.Min(RoomsProtocol.EventBurst, tokens + Math.Max(0, (now - refilledAt).TotalSeconds) * RoomsProtocol.EventsPerSecond);
        refilledAt = now;
        if (tokens >= 1)
        {
            tokens -= 1;
            tell = false;
            return true;
        }
        tell = now - toldAt >= RoomsProtocol.EventRefusedNoticeInterval;
        if (tell)
        {
            toldAt = now;
        }
        return false;
    }
}
