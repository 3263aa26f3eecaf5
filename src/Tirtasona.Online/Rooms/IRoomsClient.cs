namespace Tirtasona.Online.Rooms;

/// <summary>
/// What the rooms hub calls on a client. The server's hub is typed by it, so each call is checked; the client
/// listens under these methods' names (<see cref="RoomsProtocol"/>).
/// </summary>
public interface IRoomsClient
{
    /// <summary>The lobby's rooms, whole or what changed on the page watched, and the count of players online.</summary>
    Task RoomList(RoomListUpdate update);

    Task PlayerEntered(RoomPlayer player);

    Task PlayerLeft(RoomPlayer player);

    /// <summary>An event raised in the client's room.</summary>
    Task Event(RoomEvent roomEvent);

    /// <summary>Why the server would not pass on an event the client raised.</summary>
    Task EventRefused(string reason);
}
