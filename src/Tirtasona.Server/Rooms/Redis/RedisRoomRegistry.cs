using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using StackExchange.Redis;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms.Redis;

/// <summary>
/// The registry that several servers share, in Redis: each operation is one script, so names stay unique and the
/// player limit holds across servers. Every change is announced on the cluster's lobby channel, so that each server's
/// lobbies show the same list. The server keeps its own connections and seats beside Redis, so that when Redis comes
/// back empty (restarted), or the others took this server for dead, it registers them again.
/// </summary>
public sealed class RedisRoomRegistry : IRoomRegistry
{
    private readonly IDatabase redis;
    private readonly ISubscriber subscriber;
    private readonly string prefix;
    private readonly RedisChannel lobbyChannel;
    private readonly string route;
    private readonly TimeSpan seatGrace;

    // The expiry this server judges the others by, as its last heartbeat was given it.
    private TimeSpan judgedBy = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A room's server silent for longer than this (half the expiry, two and a half beats) is sent no more players:
    /// dead, most likely, but not judged yet. They sit where they are instead, and the room moves to them once it is judged.
    /// </summary>
    private long QuietMilliseconds => (long)(judgedBy / 2).TotalMilliseconds;

    // This server's side of the registry: what it registers again when Redis has forgotten it.
    private readonly ConcurrentDictionary<string, byte> connected = new();
    private readonly ConcurrentDictionary<string, Seated> seated = new();
    private bool registered;

    /// <summary>How long new room names are held back while the servers register their rooms again.</summary>
    public static readonly TimeSpan RestoreHold = TimeSpan.FromSeconds(1);

    public static RoomReply Restoring { get; } =
        RoomReply.Failed(RoomError.NotReady, "The rooms are being registered again after an outage: try again in a moment.");

    /// <param name="prefix">The cluster's key prefix (see <see cref="Hosting.ClusterServices.Name"/>).</param>
    /// <param name="node">This server's name among the servers, for presence.</param>
    /// <param name="route">Where players reach this server's rooms (see <see cref="Hosting.ServerOptions.RoomsRoute"/>); with it, rooms live on one server.</param>
    /// <param name="seatGrace">How long the seats of a server that died are held for their players; <see cref="RoomsProtocol.SeatGrace"/> unless a test shortens it.</param>
    public RedisRoomRegistry(IConnectionMultiplexer multiplexer, string prefix, string node, string? route = null, RoomNodes? roomNodes = null,
        TimeSpan? seatGrace = null)
    {
        this.route = route ?? "";
        this.seatGrace = seatGrace ?? RoomsProtocol.SeatGrace;
        RoomNodes = roomNodes ?? new RoomNodes(node);
        redis = multiplexer.GetDatabase();
        subscriber = multiplexer.GetSubscriber();
        this.prefix = prefix + "rooms:";
        Node = node;
        lobbyChannel = LobbyChannelOf(prefix);
    }

    public string Node { get; }

    /// <summary>Which other servers have players in this server's rooms, kept from the registry's answers and announcements.</summary>
    public RoomNodes RoomNodes { get; }

    /// <summary>The channel on which a server's first arrival in a room and its last departure are announced (see <see cref="RoomNodes"/>).</summary>
    public static RedisChannel RoomNodesChannelOf(string prefix) => RedisChannel.Literal(prefix + "rooms:room-nodes");

    /// <summary>
    /// The channel on which every change to a lobby's list is announced: "VERSION\nSEARCH KEY" (the search key of the
    /// changed room's title, <see cref="RoomSearch.Key"/>), or "" when the count online changed.
    /// </summary>
    public static RedisChannel LobbyChannelOf(string prefix) => RedisChannel.Literal(prefix + "lobby");

    public async ValueTask<int> ConnectAsync(string connectionId)
    {
        connected[connectionId] = 0;
        var online = (int)await redis.ScriptEvaluateAsync(RoomScripts.Connect, [Key("online"), Key("node:" + Node)], [Node, connectionId]);
        Announce("");
        return online;
    }

    public async ValueTask DisconnectAsync(string connectionId, bool seatHeld = false)
    {
        connected.TryRemove(connectionId, out _);
        await redis.ScriptEvaluateAsync(RoomScripts.Disconnect, [Key("online"), Key("node:" + Node), Key("held")], [Node, connectionId, seatHeld ? 1 : 0]);
        Announce("");
    }

    public async ValueTask<int> CountOnlineAsync() => (int)await redis.HashLengthAsync(Key("online"));

    public async ValueTask<RoomReply> CreateAsync(string version, RoomRequest request, string connectionId, string nickName)
    {
        var room = new RoomKey(version, request.Name);
        var code = request.Code?.ToUpperInvariant() ?? "";
        var reply = await redis.ScriptEvaluateAsync(RoomScripts.Create,
            [Key("seats"), RoomKeyOf(room), PlayersKeyOf(room), Key("order"), Key("rooms:" + room.Version), Key("nodes"), Key("restoring"),
                Key("codes"), ChatKeyOf(room)],
            [room.Version, room.Name, Math.Clamp(request.MaxPlayers, 1, RoomsProtocol.MaxPlayers), request.Visible ? 1 : 0, connectionId, nickName,
                Node, prefix, request.Title, request.IsPrivate ? 1 : 0, code, code.Length > 0 ? RoomCodes.Key(code) : "", RoomSearch.Key(request.Title)]);
        return Entered(room, connectionId, reply);
    }

    public async ValueTask<RoomReply> JoinAsync(RoomKey room, string connectionId, string nickName)
    {
        var reply = await redis.ScriptEvaluateAsync(RoomScripts.Join, [Key("seats"), RoomKeyOf(room), PlayersKeyOf(room), ChatKeyOf(room)],
            [room.Version, room.Name, connectionId, nickName, Node, prefix, route.Length > 0 ? 1 : 0, QuietMilliseconds]);
        return Entered(room, connectionId, reply);
    }

    public async ValueTask<(RoomKey? Room, RoomReply? Refusal)> FindByCodeAsync(string version, string code)
    {
        var reply = await redis.ScriptEvaluateAsync(RoomScripts.FindCode, [Key("codes")], [prefix, RoomCodes.Key(code)]);
        if (reply.IsNull || (RedisResult[])reply! is not [var found, var kept] || !RoomCodes.Matches((string)kept!, code))
        {
            return (null, RoomRefusals.WrongCode);
        }
        var room = ((string)found!).Split('\n', 2);
        return room[0] == version ? (new RoomKey(room[0], room[1]), null) : (null, RoomRefusals.OtherVersion);
    }

    public async ValueTask<RoomReply> MoveSeatAsync(string fromConnectionId, string toConnectionId, bool heldElsewhere = false)
    {
        var reply = (RedisResult[])(await redis.ScriptEvaluateAsync(RoomScripts.MoveSeat, [Key("seats")],
            [prefix, fromConnectionId, toConnectionId, Node, heldElsewhere ? 1 : 0, QuietMilliseconds]))!;
        switch ((string?)reply[0])
        {
            case "already":
                return RoomRefusals.AlreadyInRoom;
            case "gone":
                return RoomRefusals.SeatGone;
            case "elsewhere":
                return RoomRefusals.Elsewhere((string)reply[1]!);
        }
        seated.TryRemove(fromConnectionId, out var before);
        var room = ((string)reply[0]!).Split('\n', 2);
        return Entered(new RoomKey(room[0], room[1]), toConnectionId, RedisResult.Create(reply[1..]), announce: false, before?.Secret);
    }

    public async ValueTask KeepSecretAsync(string connectionId, string secret)
    {
        var hash = SecretKey(secret);
        if ((int)await redis.ScriptEvaluateAsync(RoomScripts.KeepSecret, [Key("seats"), Key("secrets"), Key("secret-of")], [connectionId, hash]) == 1
            && seated.TryGetValue(connectionId, out var seat))
        {
            seated.TryUpdate(connectionId, seat with { Secret = hash }, seat);
        }
    }

    public async ValueTask<(RoomKey Room, string ConnectionId)?> FindSeatAsync(string secret)
    {
        var reply = await redis.ScriptEvaluateAsync(RoomScripts.FindSeat, [Key("secrets"), Key("seats")], [SecretKey(secret)]);
        if (reply.IsNull || (RedisResult[])reply! is not [var found, var connection])
        {
            return null;
        }
        var room = ((string)found!).Split('\n', 2);
        return (new RoomKey(room[0], room[1]), (string)connection!);
    }

    /// <summary>What a seat's secret is kept under in Redis: its hash, so that what Redis holds takes no seat back.</summary>
    private static string SecretKey(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public async ValueTask AddChatAsync(RoomKey room, RoomChatLine line) =>
        await redis.ScriptEvaluateAsync(RoomScripts.AddChat, [RoomKeyOf(room), ChatKeyOf(room)],
            [JsonSerializer.Serialize(line, Json), RoomsProtocol.ChatHistory]);

    public async ValueTask<RoomDeparture?> LeaveAsync(string connectionId)
    {
        seated.TryRemove(connectionId, out _);
        var reply = await redis.ScriptEvaluateAsync(RoomScripts.LeaveRoom, [Key("seats")], [prefix, connectionId]);
        if (reply.IsNull)
        {
            return null;
        }
        var departure = Departures((RedisResult[])reply!).Single();
        Announce(departure);
        return departure;
    }

    /// <summary>A search reads at most this many matching titles for each room it lists, and lists the best of them.</summary>
    public const int SearchReadsPerListed = 10;

    public async ValueTask<IReadOnlyList<RoomInfo>> ListAsync(string version, int count, string search = "")
    {
        var reply = (RedisResult[])(await redis.ScriptEvaluateAsync(RoomScripts.List, [Key("rooms:" + version)],
            [prefix, version, count, search, count * SearchReadsPerListed]))!;
        var rooms = new List<RoomInfo>(reply.Length / 7);
        for (var i = 0; i + 6 < reply.Length; i += 7)
        {
            var name = (string)reply[i]!;
            var max = int.Parse((string)reply[i + 2]!, CultureInfo.InvariantCulture);
            var request = new RoomRequest(name, (string)reply[i + 3]!, null, (string?)reply[i + 4] == "1", max);
            var rank = (long)double.Parse((string)reply[i + 6]!, CultureInfo.InvariantCulture);
            rooms.Add(RoomListing.Of(name, request, (int)reply[i + 1], Player((string)reply[i + 5]!).NickName, rank));
        }
        return rooms;
    }

    /// <summary>
    /// Marks this server alive, takes the players of servers silent past <paramref name="expiry"/> offline with their
    /// seats held for them for the seat grace (any server gives such a seat back to its player, see
    /// <see cref="FindSeatAsync"/>), and frees the held seats whose grace ran out. When Redis did not know this server
    /// (it lost its data, or the others took this server for dead), this server's connections and seats are registered again first.
    /// </summary>
    /// <returns>The players who left (their seats' grace over) and those seated again, each already announced to the lobbies.</returns>
    public async Task<Beat> HeartbeatAsync(TimeSpan expiry)
    {
        judgedBy = expiry;
        var reply = (RedisResult[])(await redis.ScriptEvaluateAsync(RoomScripts.Heartbeat,
            [Key("nodes"), Key("online"), Key("seats"), Key("restoring"), Key("routes"), Key("orphans")],
            [prefix, Node, (long)expiry.TotalMilliseconds, registered ? 1 : 0, (long)RestoreHold.TotalMilliseconds, route, (long)seatGrace.TotalMilliseconds]))!;
        var (restored, left) = (int)reply[0] == 1 && registered ? await RestoreAsync() : ([], []);
        registered = true;
        var departures = Departures(reply[1..]);
        foreach (var departure in departures)
        {
            Announce(departure);
        }
        if (departures.Count > 0)
        {
            Announce("");
        }
        return new Beat([.. departures, .. left], restored);
    }

    /// <summary>
    /// Asks Redis again which servers have players in this server's rooms: announcements sent while the connection
    /// to Redis was down were lost, and a server missed would not hear this one's players.
    /// </summary>
    public async Task RefreshRoomNodesAsync()
    {
        foreach (var room in seated.Values.Select(s => s.Room).Distinct())
        {
            var nodes = await redis.HashKeysAsync(Key("where:" + room.Version + "\n" + room.Name));
            RoomNodes.Found(room, string.Join('\t', nodes.Select(n => (string)n!)));
        }
    }

    /// <summary>What one heartbeat changed: players of dead servers gone, and this server's players seated again.</summary>
    public sealed record Beat(IReadOnlyList<RoomDeparture> Departures, IReadOnlyList<(RoomKey Room, RoomPlayer Player)> Restored);

    /// <summary>Registers this server's connections and seats again, each room in one script.</summary>
    /// <returns>The players seated again, and the departures of those who left while it ran.</returns>
    private async Task<(IReadOnlyList<(RoomKey, RoomPlayer)> Restored, IReadOnlyList<RoomDeparture> Left)> RestoreAsync()
    {
        var connections = connected.Keys.ToArray();
        var seats = seated.ToArray();
        foreach (var chunk in connections.Chunk(256))
        {
            await redis.ScriptEvaluateAsync(RoomScripts.RestorePresence, [Key("online"), Key("node:" + Node)],
                [Node, .. chunk.Select(c => (RedisValue)c)]);
        }
        var restored = new List<(RoomKey, RoomPlayer)>();
        foreach (var room in seats.GroupBy(s => s.Value.Room))
        {
            var first = room.First().Value;
            RedisValue[] args = [room.Key.Version, room.Key.Name, first.MaxPlayers, first.Visible ? 1 : 0, Node, prefix,
                first.Title, first.Code != null ? 1 : 0, first.Code ?? "", first.Code != null ? RoomCodes.Key(first.Code) : "", RoomSearch.Key(first.Title),
                .. room.SelectMany(s => new RedisValue[] { s.Key, s.Value.Player.Id, s.Value.Player.NickName, s.Value.Secret ?? "" })];
            var reply = (RedisResult[])(await redis.ScriptEvaluateAsync(RoomScripts.RestoreRoom,
                [Key("seats"), RoomKeyOf(room.Key), PlayersKeyOf(room.Key), Key("order"), Key("rooms:" + room.Key.Version), Key("codes")], args))!;
            RoomNodes.Found(room.Key, (string)reply[0]!);
            var count = (int)reply[1];
            restored.AddRange(reply.Skip(2).Take(count).Select(entry => (room.Key, Player((string)entry!))));
            foreach (var moved in reply.Skip(2 + count))
            {
                seated.TryRemove((string)moved!, out _);
            }
            if (first.Visible)
            {
                Announce(room.Key.Version + "\n" + RoomSearch.Key(first.Title));
            }
        }
        Announce("");
        // A connection that closed, or a player who left, while it was being registered again goes once more.
        foreach (var gone in connections.Where(c => !connected.ContainsKey(c)))
        {
            await redis.ScriptEvaluateAsync(RoomScripts.Disconnect, [Key("online"), Key("node:" + Node), Key("held")], [Node, gone, 0]);
        }
        var left = new List<RoomDeparture>();
        foreach (var (gone, _) in seats.Where(s => !seated.ContainsKey(s.Key)))
        {
            if (await LeaveAsync(gone) is { } departure)
            {
                left.Add(departure);
            }
        }
        return (restored, left);
    }

    private RedisKey Key(string name) => prefix + name;

    private RedisKey RoomKeyOf(RoomKey room) => Key("room:" + room.Version + "\n" + room.Name);

    private RedisKey PlayersKeyOf(RoomKey room) => Key("players:" + room.Version + "\n" + room.Name);

    private RedisKey ChatKeyOf(RoomKey room) => Key("chat:" + room.Version + "\n" + room.Name);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private RoomReply Entered(RoomKey room, string connectionId, RedisResult reply, bool announce = true, string? secret = null)
    {
        var values = (RedisResult[])reply!;
        switch ((string)values[0]!)
        {
            case "ok":
                break;
            case "already":
                return RoomRefusals.AlreadyInRoom;
            case "taken":
                return RoomRefusals.NameTaken;
            case "missing":
                return RoomRefusals.NotFound;
            case "restoring":
                return Restoring;
            case "elsewhere":
                return RoomRefusals.Elsewhere((string)values[1]!);
            default:
                return RoomRefusals.Full((int)values[1], (int)values[2]);
        }
        RoomNodes.Found(room, (string)values[4]!);
        var count = (int)values[7];
        var players = values.Skip(8).Take(count).Select(v => Player((string)v!)).OrderBy(p => p.Id).ToArray();
        var chat = values.Skip(8 + count).Select(v => JsonSerializer.Deserialize<RoomChatLine>((string)v!, Json)!).ToArray();
        var self = (int)values[1];
        var visible = (string?)values[3] == "1";
        var title = (string?)values[5] ?? "";
        var code = (string?)values[6] is { Length: > 0 } kept ? kept : null;
        seated[connectionId] = new Seated(room, (int)values[2], visible, players.First(p => p.Id == self), title, code, secret);
        if (visible && announce)
        {
            Announce(room.Version + "\n" + RoomSearch.Key(title));
        }
        return RoomReply.Entered(new RoomSnapshot(room.Name, (int)values[2], players, self, title, code, Chat: chat));
    }

    private static List<RoomDeparture> Departures(RedisResult[] values)
    {
        var departures = new List<RoomDeparture>(values.Length / 5);
        for (var i = 0; i + 4 < values.Length; i += 5)
        {
            var room = ((string)values[i]!).Split('\n', 2);
            departures.Add(new RoomDeparture(new RoomKey(room[0], room[1]), Player((string)values[i + 1]!), (int)values[i + 2] == 1,
                (string?)values[i + 3] == "1", (string?)values[i + 4] ?? ""));
        }
        return departures;
    }

    /// <summary>
    /// An entry is the id, a tab and the nickname. Later tabs stay in the nickname, and an entry
    /// without a tab gives an empty one.
    /// </summary>
    private static RoomPlayer Player(string entry)
    {
        var parts = entry.Split('\t', 2);
        return new RoomPlayer(int.Parse(parts[0], CultureInfo.InvariantCulture), parts.Length > 1 ? parts[1] : "");
    }

    private void Announce(RoomDeparture departure)
    {
        if (departure.Visible)
        {
            Announce(departure.Room.Version + "\n" + RoomSearch.Key(departure.Title));
        }
    }

    /// <summary>
    /// Does not wait for Redis to answer, so callers are not held up and do not learn whether the
    /// message arrived.
    /// </summary>
    private void Announce(string change) => subscriber.Publish(lobbyChannel, change, CommandFlags.FireAndForget);

    /// <summary>One of this server's players in a room, as it would be registered again, with the hash of the seat's secret once kept.</summary>
    private sealed record Seated(RoomKey Room, int MaxPlayers, bool Visible, RoomPlayer Player, string Title, string? Code, string? Secret);
}
