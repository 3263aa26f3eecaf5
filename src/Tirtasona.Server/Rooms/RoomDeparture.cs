using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>A player who left a room: the room, the player, and whether the room was removed because it emptied.</summary>
public sealed record RoomDeparture(RoomKey Room, RoomPlayer Player, bool RoomRemoved, bool Visible, bool IsPrivate)
{
    /// <summary>The name a removed room is marked with in the lobby's list: a private room's full name holds its code, so it is not marked.</summary>
    public string? RemovedName => RoomRemoved && !IsPrivate ? Room.Name : null;
}
