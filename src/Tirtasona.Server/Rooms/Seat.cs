namespace Tirtasona.Server.Rooms;

/// <summary>A connection's place in a room: its player number, the room, and the secret that takes it back.</summary>
public sealed class Seat(int playerId, RoomKey room, string token)
{
    public int PlayerId { get; } = playerId;
    public RoomKey Room { get; } = room;
    public string Group { get; } = room.Group;
    public string Token { get; } = token;

    /// <summary>Taken by a returning player's new connection: the old one no longer holds it.</summary>
    public volatile bool Moved;
}
