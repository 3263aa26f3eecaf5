namespace Tirtasona.Online.Rooms;

/// <summary>The room a player has just entered: its players (the player included) and which of them is the player.</summary>
public sealed record RoomSnapshot(string Name, int MaxPlayers, IReadOnlyList<RoomPlayer> Players, int SelfId);
