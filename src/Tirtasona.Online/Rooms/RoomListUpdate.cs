namespace Tirtasona.Online.Rooms;

/// <summary>
/// A lobby's list and the count of players online. A whole list (<see cref="IsDelta"/> false) gives every listed
/// room and marks removed those gone since the last update. A page watched by search comes whole first, then as
/// changes: each update gives only the rooms added to the page or changed on it, and those that left it marked
/// removed, as the page's <see cref="Revision"/> after the one before; <see cref="Search"/> names the page (its
/// <see cref="RoomSearch.Key"/>, "" for all rooms, null for whole lists).
/// </summary>
public sealed record RoomListUpdate(IReadOnlyList<RoomInfo> Rooms, int PlayersOnline, long Revision = 0, bool IsDelta = false,
    string? Search = null);
