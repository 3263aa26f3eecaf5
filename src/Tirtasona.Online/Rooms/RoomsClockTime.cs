namespace Tirtasona.Online.Rooms;

/// <summary>The rooms server's clock as it answers a ping: microseconds since 1970 by its wall clock.</summary>
public static class RoomsClockTime
{
    public static long Microseconds(TimeProvider clock) => (clock.GetUtcNow() - DateTimeOffset.UnixEpoch).Ticks / TimeSpan.TicksPerMicrosecond;
}
