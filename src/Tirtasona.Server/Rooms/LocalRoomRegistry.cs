/*
 * Keeps presence, rooms and seats in memory for one process; calls finish synchronously, so the
 * returned tasks are already complete. CreateAsync and JoinAsync both end in Seat, which enters a
 * player in the room's own list and in the map from connection to seat, and these two must change
 * together. MoveSeatAsync hands a seat to another connection, and LeaveAsync gives it up. A room
 * exists only while it has a player: it is created and seated under one hold of the lock, and
 * dropped with its last departure.
 */
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>The registry of one server process, under one lock: every operation is short and allocates little.</summary>
public sealed class LocalRoomRegistry : IRoomRegistry
{
    private readonly object gate = new();
    private readonly HashSet<string> online = [];
    private readonly Dictionary<RoomKey, Room> rooms = [];
    /// <summary>
    /// A second index, holding only the rooms that have a code; a room must enter and leave it
    /// together with its entry by key.
    /// </summary>
    private readonly Dictionary<string, Room> codes = [];
    /// <summary>
    /// Keyed by connection, so a connection holds at most one seat across all rooms.
    /// </summary>
    private readonly Dictionary<string, (Room Room, RoomPlayer Player)> seats = [];

    public ValueTask<int> ConnectAsync(string connectionId)
    {
        lock (gate)
        {
            online.Add(connectionId);
            // The set counts a connection once, even if it is reported twice.
            return ValueTask.FromResult(online.Count);
        }
    }

    /// <summary>
    /// Ends presence only: the seat stays until LeaveAsync removes it or MoveSeatAsync passes it
    /// on, whatever seatHeld says.
    /// </summary>
    public ValueTask DisconnectAsync(string connectionId, bool seatHeld = false)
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

    public ValueTask<RoomReply> CreateAsync(string version, RoomRequest request, string connectionId, string nickName)
    {
        var key = new RoomKey(version, request.Name);
        var codeKey = request.Code is { } code ? RoomCodes.Key(code) : null;
        lock (gate)
        {
            if (seats.ContainsKey(connectionId))
            {
                return ValueTask.FromResult(RoomRefusals.AlreadyInRoom);
            }
            // Names are unique within a version, but codes across all versions, since the code
            // index has no version in its key. Either clash gets the same refusal.
            if (rooms.ContainsKey(key) || (codeKey != null && codes.ContainsKey(codeKey)))
            {
                return ValueTask.FromResult(RoomRefusals.NameTaken);
            }
            // The limit is at least 1, so the creator fits: a request for 0 players makes a room
            // for 1. Seat itself checks no limit.
            var created = new Room(key, request with
            {
                MaxPlayers = Math.Clamp(request.MaxPlayers, 1, RoomsProtocol.MaxPlayers),
                Code = request.Code?.ToUpperInvariant(),
            });
            rooms.Add(key, created);
            if (codeKey != null)
            {
                codes.Add(codeKey, created);
            }
            return ValueTask.FromResult(Seat(created, connectionId, nickName));
        }
    }

    public ValueTask<RoomReply> JoinAsync(RoomKey room, string connectionId, string nickName)
    {
        lock (gate)
        {
            return ValueTask.FromResult(rooms.TryGetValue(room, out var found) ? TakeSeat(found, connectionId, nickName) : RoomRefusals.NotFound);
        }
    }

    public ValueTask<(RoomKey? Room, RoomReply? Refusal)> FindByCodeAsync(string version, string code)
    {
        var codeKey = RoomCodes.Key(code);
        lock (gate)
        {
            // Finding the key is not enough: the code as given must also match the one the room
            // keeps. That one is not null here, as only rooms with a code are indexed.
            if (!codes.TryGetValue(codeKey, out var found) || !RoomCodes.Matches(found.Request.Code!, code))
            {
                return ValueTask.FromResult<(RoomKey?, RoomReply?)>((null, RoomRefusals.WrongCode));
            }
            // The version is compared last, so only a caller with a matching code learns that the
            // room belongs to another version.
            return ValueTask.FromResult<(RoomKey?, RoomReply?)>(found.Key.Version != version ? (null, RoomRefusals.OtherVersion) : (found.Key, null));
        }
    }

    public ValueTask<RoomReply> MoveSeatAsync(string fromConnectionId, string toConnectionId, bool heldElsewhere = false)
    {
        lock (gate)
        {
            // Checked before the old seat is removed, so that a refusal leaves that seat as it
            // was.
            if (seats.ContainsKey(toConnectionId))
            {
                return ValueTask.FromResult(RoomRefusals.AlreadyInRoom);
            }
            if (!seats.Remove(fromConnectionId, out var seat))
            {
                return ValueTask.FromResult(RoomRefusals.SeatGone);
            }
            seats.Add(toConnectionId, seat);
            var players = seat.Room.Players;
            // Replaced in place rather than removed and added: the player keeps both id and
            // position, so a host stays host.
            players[players.FindIndex(p => p.ConnectionId == fromConnectionId)] = (toConnectionId, seat.Player);
            return ValueTask.FromResult(RoomReply.Entered(Snapshot(seat.Room, seat.Player.Id)));
        }
    }

    /// <summary>The one server holds its seats' secrets itself.</summary>
    public ValueTask KeepSecretAsync(string connectionId, string secret) => ValueTask.CompletedTask;

    /// <summary>No other server holds a seat.</summary>
    public ValueTask<(RoomKey Room, string ConnectionId)?> FindSeatAsync(string secret) => ValueTask.FromResult<(RoomKey, string)?>(null);

    /// <summary>
    /// A line for a room that no longer exists is dropped silently.
    /// </summary>
    public ValueTask AddChatAsync(RoomKey room, RoomChatLine line)
    {
        lock (gate)
        {
            if (rooms.TryGetValue(room, out var found))
            {
                if (found.Chat.Count == RoomsProtocol.ChatHistory)
                {
                    found.Chat.Dequeue();
                }
                found.Chat.Enqueue(line);
            }
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask<RoomDeparture?> LeaveAsync(string connectionId)
    {
        lock (gate)
        {
            // A connection without a seat gets null, so a repeated call changes nothing.
            if (!seats.Remove(connectionId, out var seat))
            {
                return ValueTask.FromResult<RoomDeparture?>(null);
            }
            var room = seat.Room;
            room.Players.RemoveAll(p => p.ConnectionId == connectionId);
            var removed = room.Players.Count == 0;
            if (removed)
            {
                rooms.Remove(room.Key);
                if (room.Request.Code is { } code)
                {
                    codes.Remove(RoomCodes.Key(code));
                }
            }
            return ValueTask.FromResult<RoomDeparture?>(new RoomDeparture(room.Key, seat.Player, removed, room.Request.Visible, room.Request.Title));
        }
    }

    public ValueTask<IReadOnlyList<RoomInfo>> ListAsync(string version, int count, string search = "")
    {
        lock (gate)
        {
            // The search text is compared as given, so it must already have the form of
            // RoomSearch.Key. Ranking comes before the cut to count, and ToList runs the query
            // while the lock is still held.
            IReadOnlyList<RoomInfo> list = rooms.Values
                .Where(r => r.Request.Visible && r.Key.Version == version && (search.Length == 0 || r.SearchKey.StartsWith(search, StringComparison.Ordinal)))
                .Select(r => (Room: r, Rank: RoomListing.Rank(r.Players.Count < r.Request.MaxPlayers, r.Order)))
                .OrderByDescending(r => r.Rank)
                .Take(count)
                .Select(r => RoomListing.Of(r.Room.Key.Name, r.Room.Request, r.Room.Players.Count, r.Room.Players[0].Player.NickName, r.Rank))
                .ToList();
            return ValueTask.FromResult(list);
        }
    }

    /// <summary>
    /// The caller must hold the lock. An existing seat is checked before the limit, so a player
    /// already in a full room hears AlreadyInRoom, not Full.
    /// </summary>
    private RoomReply TakeSeat(Room room, string connectionId, string nickName)
    {
        if (seats.ContainsKey(connectionId))
        {
            return RoomRefusals.AlreadyInRoom;
        }
        if (room.Players.Count >= room.Request.MaxPlayers)
        {
            return RoomRefusals.Full(room.Players.Count, room.Request.MaxPlayers);
        }
        return Seat(room, connectionId, nickName);
    }

    /// <summary>
    /// The caller must hold the lock and have checked that the connection has no seat, or the map's
    /// Add throws. Ids start at 1 and are not reused within a room: if player 2 leaves, the next
    /// arrival is 3.
    /// </summary>
    private RoomReply Seat(Room room, string connectionId, string nickName)
    {
        var player = new RoomPlayer(++room.LastPlayerId, nickName);
        room.Players.Add((connectionId, player));
        seats.Add(connectionId, (room, player));
        return RoomReply.Entered(Snapshot(room, player.Id));
    }

    /// <summary>
    /// Copies players and chat while the lock is held, so the reply can be read later while the
    /// room changes. Connection ids are left out.
    /// </summary>
    private static RoomSnapshot Snapshot(Room room, int selfId) =>
        new(room.Key.Name, room.Request.MaxPlayers, [.. room.Players.Select(p => p.Player)], selfId, room.Request.Title, room.Request.Code,
            Chat: [.. room.Chat]);

    private sealed class Room(RoomKey key, RoomRequest request)
    {
        /// <summary>
        /// Static, so shared by every registry in the process, whose locks differ; hence the
        /// interlocked increment.
        /// </summary>
        private static long created;

        public RoomKey Key { get; } = key;
        public RoomRequest Request { get; } = request;
        public string SearchKey { get; } = RoomSearch.Key(request.Title);

        /// <summary>Rooms list in the order they were made.</summary>
        public long Order { get; } = Interlocked.Increment(ref created);

        /// <summary>Players in order of arrival: the first is the host.</summary>
        public List<(string ConnectionId, RoomPlayer Player)> Players { get; } = [];

        public Queue<RoomChatLine> Chat { get; } = new(RoomsProtocol.ChatHistory);

        public int LastPlayerId { get; set; }
    }
}
