namespace Tirtasona.Online.Rooms;

/// <summary>
/// The room a player has just entered: its players (the player included), which of them is the player, its title
/// and, for a private room, its code; the secret that takes the seat back after a dropped connection; and the
/// room's last chat lines, oldest first.
/// </summary>
public sealed record RoomSnapshot(string Name, int MaxPlayers, IReadOnlyList<RoomPlayer> Players, int SelfId, string Title = "",
    string? Code = null, string SeatToken = "", IReadOnlyList<RoomChatLine>? Chat = null);
