namespace Tirtasona.Online.Rooms;

/// <summary>Every listed room, the rooms removed since the last update, and the count of players online.</summary>
public sealed record RoomListUpdate(IReadOnlyList<RoomInfo> Rooms, int PlayersOnline);
