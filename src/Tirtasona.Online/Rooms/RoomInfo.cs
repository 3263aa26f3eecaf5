namespace Tirtasona.Online.Rooms;

/// <summary>One room as the lobby lists it; <see cref="Removed"/> marks a room gone since the last update.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool Removed);
