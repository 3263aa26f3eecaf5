using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>A player who left a room: the room, the player, and whether the room was removed because it emptied.</summary>
public sealed record RoomDeparture(RoomKey Room, RoomPlayer Player, bool RoomRemoved, bool Visible);
