using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

public sealed partial class RoomsHub
{
    /// <summary>
    /// The server's clock for a client's ping: players estimate their offset to it and so to each other. The wall
    /// clock, not a process's own counter, so that players on different servers of a cluster agree.
    /// </summary>
    public long Ping() => RoomsClockTime.Microseconds(clock.Clock);
}
