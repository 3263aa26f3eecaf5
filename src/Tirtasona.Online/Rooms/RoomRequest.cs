namespace Tirtasona.Online.Rooms;

/// <summary>
/// A room to create: its full name (unique, what a public room is joined by), its title, and for a private room the
/// code it is joined by, which the server keeps to itself. The host is whoever holds the room's first seat.
/// </summary>
public sealed record RoomRequest(string Name, string Title, string? Code, bool IsPrivate, int MaxPlayers = RoomsProtocol.MaxPlayers,
    bool Visible = true);
