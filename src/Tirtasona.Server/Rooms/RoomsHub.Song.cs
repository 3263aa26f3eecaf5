using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

public sealed partial class RoomsHub
{
    /// <summary>
    /// Starts the room's song: everyone in the room, the caller included, hears the song-start event with the time on
    /// the server's clock at which every copy starts, <see cref="RoomsProtocol.SongLeadTime"/> ahead, so that the event
    /// reaches all of them first. Which song, and who may start it, is the copies' own affair.
    /// </summary>
    public async Task<bool> StartSong()
    {
        if (CurrentSeat is not { } seat)
        {
            return false;
        }
        var at = RoomsClockTime.Microseconds(clock.Clock) + (long)RoomsProtocol.SongLeadTime.TotalMicroseconds;
        await relay.SendAsync(seat.Group, Context.ConnectionId, true,
            new RoomEvent(RoomsProtocol.SongStartEventCode, seat.PlayerId, RoomEventContent.Of(seat.PlayerId) with { Time = at }));
        return true;
    }
}
