namespace Tirtasona.Online.Rooms;

/// <summary>The room the client is in, as the client last heard of it.</summary>
public sealed class CurrentRoom(RoomSnapshot snapshot)
{
    public string Name { get; } = snapshot.Name;

    public int MaxPlayers { get; } = snapshot.MaxPlayers;

    /// <summary>The players in order of arrival, this one included.</summary>
    public List<RoomPlayer> Players { get; } = [.. snapshot.Players];

    public RoomPlayer Self { get; } = snapshot.Players.First(p => p.Id == snapshot.SelfId);

    public int PlayerCount => Players.Count;

    public RoomPlayer? Player(int id) => Players.Find(p => p.Id == id);
}
