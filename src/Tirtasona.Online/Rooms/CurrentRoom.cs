namespace Tirtasona.Online.Rooms;

/// <summary>The room the client is in, as the client last heard of it.</summary>
public sealed class CurrentRoom(RoomSnapshot snapshot)
{
    public string Name { get; } = snapshot.Name;

    public string Title { get; } = snapshot.Title;

    /// <summary>A private room's code; null for a public room.</summary>
    public string? Code { get; } = snapshot.Code;

    public int MaxPlayers { get; } = snapshot.MaxPlayers;

    /// <summary>The players in order of arrival, this one included.</summary>
    public List<RoomPlayer> Players { get; } = [.. snapshot.Players];

    public RoomPlayer Self { get; } = snapshot.Players.First(p => p.Id == snapshot.SelfId);

    /// <summary>The room's last chat lines when this player came in, oldest first.</summary>
    public IReadOnlyList<RoomChatLine> Chat { get; } = snapshot.Chat ?? [];

    /// <summary>Takes this player's seat back after a dropped connection.</summary>
    public string SeatToken { get; } = snapshot.SeatToken;

    public int PlayerCount => Players.Count;

    /// <summary>The host is the player who has been in the room longest: numbers are given in order of arrival.</summary>
    public RoomPlayer? Host => Players.Count == 0 ? null : Players.MinBy(p => p.Id);

    public bool IsHost => Host?.Id == Self.Id;

    public RoomPlayer? Player(int id) => Players.Find(p => p.Id == id);
}
