namespace Tirtasona.Online.Rooms;

/// <summary>
/// One room as the lobby lists it; <see cref="Removed"/> marks a room gone since the last update. The title, host
/// and privacy travel as fields of their own; a private room's <see cref="Name"/> is its listed name, which leaves
/// the code out, so the list never carries a code. <see cref="Rank"/> places the room on a page sent as changes
/// (the higher first); a whole list comes in its order and leaves it 0.
/// </summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool Removed, string Title = "", string Host = "",
    bool IsPrivate = false, long Rank = 0);
