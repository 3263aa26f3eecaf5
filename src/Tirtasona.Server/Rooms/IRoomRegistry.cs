using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// Who is online and which rooms exist with whom in them. The in-process registry serves one server; a shared
/// one (every operation atomic across servers) can take its place when several servers share the rooms.
/// </summary>
public interface IRoomRegistry
{
    /// <summary>Counts a new connection; returns the count of players online.</summary>
    ValueTask<int> ConnectAsync(string connectionId);

    /// <summary>Forgets a connection (the hub has already taken it out of its room).</summary>
    ValueTask DisconnectAsync(string connectionId);

    ValueTask<int> CountOnlineAsync();

    /// <summary>Creates the room with the connection in it; fails when the name is taken or the connection is in a room.</summary>
    ValueTask<RoomReply> CreateAsync(RoomKey room, int maxPlayers, bool visible, string connectionId, string nickName);

    /// <summary>Puts the connection in the room; fails when the room is missing or full.</summary>
    ValueTask<RoomReply> JoinAsync(RoomKey room, string connectionId, string nickName);

    /// <summary>Takes the connection out of its room, removing the room when it empties; null when it was in none.</summary>
    ValueTask<RoomDeparture?> LeaveAsync(string connectionId);

    /// <summary>The visible rooms of one game version.</summary>
    ValueTask<IReadOnlyList<RoomInfo>> ListAsync(string version);
}
