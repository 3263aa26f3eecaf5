using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>How a room event reaches the players of its room: told of every seat this server's connections take and leave.</summary>
public interface IRoomEventRelay
{
    void Seated(string group, string connectionId);

    void Unseated(string group, string connectionId);

    /// <summary>Sends a seated connection's event to its room, itself included when <paramref name="toAll"/>; events of one sender arrive in the order sent.</summary>
    Task SendAsync(string group, string sender, bool toAll, RoomEvent roomEvent);
}
