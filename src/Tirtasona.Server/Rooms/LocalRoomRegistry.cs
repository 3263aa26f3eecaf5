/*
 * Keeps players and rooms in memory, with two indexes that must agree: a connection has an entry
 * in seats exactly when it is in the Players list of one room in rooms. CreateAsync and JoinAsync
 * check for refusals and then share Seat, which fills both indexes; LeaveAsync empties both. The
 * set of online connections is separate and knows nothing of seats, so a seated connection has to
 * go through LeaveAsync as well as DisconnectAsync. Work finishes inside the lock, so the returned
 * tasks are already complete.
 */
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>The registry of one server process, under one lock: every operation is short and allocates little.</summary>
public sealed class LocalRoomRegistry : IRoomRegistry
{
    private readonly object gate = new();
    private readonly HashSet<string> online = [];
    private readonly Dictionary<RoomKey, Room> rooms = [];
    private readonly Dictionary<string, (Room Room, RoomPlayer Player)> seats = [];

    public ValueTask<int> ConnectAsync(string connectionId)
    {
        lock (gate)
        {
            // A set, so connecting the same id twice counts once.
            online.Add(connectionId);
            return ValueTask.FromResult(online.Count);
        }
    }

    public ValueTask DisconnectAsync(string connectionId)
    {
        lock (gate)
        {
            online.Remove(connectionId);
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask<int> CountOnlineAsync()
    {
        lock (gate)
        {
            return ValueTask.FromResult(online.Count);
        }
    }

    public ValueTask<RoomReply> CreateAsync(RoomKey room, int maxPlayers, bool visible, string connectionId, string nickName)
    {
        lock (gate)
        {
            if (seats.ContainsKey(connectionId))
            {
                return ValueTask.FromResult(RoomRefusals.AlreadyInRoom);
            }
            if (rooms.ContainsKey(room))
            {
                return ValueTask.FromResult(RoomRefusals.NameTaken);
            }
            // A limit of 0 or less becomes 1, so the creator has a place and Seat needs no check
            // for a full room here.
            var created = new Room(room, Math.Clamp(maxPlayers, 1, RoomsProtocol.MaxPlayers), visible);
            rooms.Add(room, created);
            return ValueTask.FromResult(Seat(created, connectionId, nickName));
        }
    }

    public ValueTask<RoomReply> JoinAsync(RoomKey room, string connectionId, string nickName)
    {
        lock (gate)
        {
            if (seats.ContainsKey(connectionId))
            {
                return ValueTask.FromResult(RoomRefusals.AlreadyInRoom);
            }
            if (!rooms.TryGetValue(room, out var found))
            {
                return ValueTask.FromResult(RoomRefusals.NotFound);
            }
            if (found.Players.Count >= found.MaxPlayers)
            {
                return ValueTask.FromResult(RoomRefusals.Full);
            }
            return ValueTask.FromResult(Seat(found, connectionId, nickName));
        }
    }

    public ValueTask<RoomDeparture?> LeaveAsync(string connectionId)
    {
        lock (gate)
        {
            if (!seats.Remove(connectionId, out var seat))
            {
                return ValueTask.FromResult<RoomDeparture?>(null);
            }
            // The room object outlives its entry in rooms, so its key and visibility can still be
            // read for the departure after removal.
            var room = seat.Room;
            room.Players.RemoveAll(p => p.ConnectionId == connectionId);
            var removed = room.Players.Count == 0;
            if (removed)
            {
                rooms.Remove(room.Key);
            }
            return ValueTask.FromResult<RoomDeparture?>(new RoomDeparture(room.Key, seat.Player, removed, room.Visible));
        }
    }

    public ValueTask<IReadOnlyList<RoomInfo>> ListAsync(string version)
    {
        lock (gate)
        {
            // ToList runs the query while the lock is held; returned lazily, it would read rooms
            // and their players after the lock was released.
            IReadOnlyList<RoomInfo> list = rooms.Values
                .Where(r => r.Visible && r.Key.Version == version)
                .OrderBy(r => r.Order)
                .Select(r => new RoomInfo(r.Key.Name, r.Players.Count, r.MaxPlayers, false))
                .ToList();
            return ValueTask.FromResult(list);
        }
    }

    /// <summary>
    /// Call only with the lock held and after checking that the connection has no seat, since
    /// seats.Add throws on a duplicate. The snapshot copies the players, so later arrivals do not
    /// alter it.
    /// </summary>
    private RoomReply Seat(Room room, string connectionId, string nickName)
    {
        var player = new RoomPlayer(++room.LastPlayerId, nickName);
        room.Players.Add((connectionId, player));
        seats.Add(connectionId, (room, player));
        return RoomReply.Entered(new RoomSnapshot(room.Key.Name, room.MaxPlayers, [.. room.Players.Select(p => p.Player)], player.Id));
    }

    private sealed class Room(RoomKey key, int maxPlayers, bool visible)
    {
        /// <summary>
        /// Static, so shared by every registry in the process; the lock belongs to one registry,
        /// hence the interlocked increment.
        /// </summary>
        private static long created;

        public RoomKey Key { get; } = key;
        public int MaxPlayers { get; } = maxPlayers;
        public bool Visible { get; } = visible;

        /// <summary>Rooms list in the order they were made.</summary>
        public long Order { get; } = Interlocked.Increment(ref created);

        /// <summary>Players in order of arrival.</summary>
        public List<(string ConnectionId, RoomPlayer Player)> Players { get; } = [];

        /// <summary>
        /// Only goes up, so an id is not reused while the room lasts: if player 2 of 2 leaves, the
        /// next to join is 3.
        /// </summary>
        public int LastPlayerId { get; set; }
    }
}
