using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// A player who left a room: the room, the player, whether the room was removed because it emptied, whether it is
/// listed, and its title (which of the lobby's searches it changes).
/// </summary>
public sealed record RoomDeparture(RoomKey Room, RoomPlayer Player, bool RoomRemoved, bool Visible, string Title);
