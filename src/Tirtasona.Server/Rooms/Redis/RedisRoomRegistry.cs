/*
 * Runs each change to players and rooms as a Redis script, then turns the flat array the script
 * returns into the types the hub uses. CreateAsync and JoinAsync share Entered for this;
 * LeaveAsync and HeartbeatAsync share Departures. Announcements go out only after the script has
 * answered, so a server that reads the list on hearing one finds the change already made.
 * RoomPresence listens on that channel, on this server too, and passes each message to the
 * LobbyBroadcaster; it also calls HeartbeatAsync at intervals.
 */
using System.Globalization;
using StackExchange.Redis;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms.Redis;

/// <summary>
/// The registry that several servers share, in Redis: each operation is one script, so names stay unique and the
/// player limit holds across servers. Every change is announced on the cluster's lobby channel, so that each server's
/// lobbies show the same list.
/// </summary>
public sealed class RedisRoomRegistry : IRoomRegistry
{
    private readonly IDatabase redis;
    private readonly ISubscriber subscriber;
    private readonly string prefix;
    private readonly RedisChannel lobbyChannel;

    /// <param name="prefix">The cluster's key prefix (see <see cref="Hosting.ClusterServices.Name"/>).</param>
    /// <param name="node">This server's name among the servers, for presence.</param>
    public RedisRoomRegistry(IConnectionMultiplexer multiplexer, string prefix, string node)
    {
        redis = multiplexer.GetDatabase();
        subscriber = multiplexer.GetSubscriber();
        // The field gets "rooms:" added, the parameter does not: with "a:", keys start with
        // "a:rooms:" while the lobby channel is "a:lobby". RoomPresence subscribes using the bare
        // prefix, so the channel must be built from the parameter.
        this.prefix = prefix + "rooms:";
        Node = node;
        lobbyChannel = LobbyChannelOf(prefix);
    }

    public string Node { get; }

    /// <summary>The channel on which every change to a lobby's list is announced: "VERSION\nREMOVED ROOM", or "" when the count online changed.</summary>
    public static RedisChannel LobbyChannelOf(string prefix) => RedisChannel.Literal(prefix + "lobby");

    public async ValueTask<int> ConnectAsync(string connectionId)
    {
        var online = (int)await redis.ScriptEvaluateAsync(RoomScripts.Connect, [Key("online"), Key("node:" + Node)], [Node, connectionId]);
        Announce("");
        return online;
    }

    public async ValueTask DisconnectAsync(string connectionId)
    {
        await redis.ScriptEvaluateAsync(RoomScripts.Disconnect, [Key("online"), Key("node:" + Node)], [Node, connectionId]);
        Announce("");
    }

    public async ValueTask<int> CountOnlineAsync() => (int)await redis.HashLengthAsync(Key("online"));

    public async ValueTask<RoomReply> CreateAsync(RoomKey room, int maxPlayers, bool visible, string connectionId, string nickName)
    {
        // Nothing is announced here because Entered does it, and only when the script answers
        // "ok".
        var reply = await redis.ScriptEvaluateAsync(RoomScripts.Create,
            [Key("seats"), RoomKeyOf(room), PlayersKeyOf(room), Key("order"), Key("rooms:" + room.Version)],
            [room.Version, room.Name, Math.Clamp(maxPlayers, 1, RoomsProtocol.MaxPlayers), visible ? 1 : 0, connectionId, nickName]);
        return Entered(room, reply);
    }

    public async ValueTask<RoomReply> JoinAsync(RoomKey room, string connectionId, string nickName) =>
        Entered(room, await redis.ScriptEvaluateAsync(RoomScripts.Join, [Key("seats"), RoomKeyOf(room), PlayersKeyOf(room)],
            [room.Version, room.Name, connectionId, nickName]));

    public async ValueTask<RoomDeparture?> LeaveAsync(string connectionId)
    {
        // Only the connection is known here, not its room, so no room key can be named; the script
        // gets the prefix as an argument instead.
        var reply = await redis.ScriptEvaluateAsync(RoomScripts.LeaveRoom, [Key("seats")], [prefix, connectionId]);
        if (reply.IsNull)
        {
            return null;
        }
        // One connection leaves one room, so the reply must hold one group of four values; Single
        // throws otherwise.
        var departure = Departures((RedisResult[])reply!).Single();
        Announce(departure);
        return departure;
    }

    public async ValueTask<IReadOnlyList<RoomInfo>> ListAsync(string version)
    {
        var reply = (RedisResult[])(await redis.ScriptEvaluateAsync(RoomScripts.List, [Key("rooms:" + version)], [prefix, version]))!;
        var rooms = new List<RoomInfo>(reply.Length / 3);
        // Three values to a room: name, player count, player limit. Six values give two rooms; an
        // incomplete group at the end is skipped.
        for (var i = 0; i + 2 < reply.Length; i += 3)
        {
            rooms.Add(new RoomInfo((string)reply[i]!, (int)reply[i + 1], int.Parse((string)reply[i + 2]!, CultureInfo.InvariantCulture), false));
        }
        return rooms;
    }

    /// <summary>Marks this server alive and takes the players of servers silent past <paramref name="expiry"/> out of their rooms.</summary>
    /// <returns>Those players' departures, already announced to the lobbies.</returns>
    public async Task<IReadOnlyList<RoomDeparture>> HeartbeatAsync(TimeSpan expiry)
    {
        var reply = (RedisResult[])(await redis.ScriptEvaluateAsync(RoomScripts.Heartbeat, [Key("nodes"), Key("online"), Key("seats")],
            [prefix, Node, (long)expiry.TotalMilliseconds]))!;
        var departures = Departures(reply);
        foreach (var departure in departures)
        {
            Announce(departure);
        }
        // The lobbies' room lists were covered by the loop; this extra message makes every
        // version's lobby refresh its online count, once however many players were taken out.
        if (departures.Count > 0)
        {
            Announce("");
        }
        return departures;
    }

    private RedisKey Key(string name) => prefix + name;

    private RedisKey RoomKeyOf(RoomKey room) => Key("room:" + room.Version + "\n" + room.Name);

    private RedisKey PlayersKeyOf(RoomKey room) => Key("players:" + room.Version + "\n" + room.Name);

    /// <summary>
    /// On "ok" the reply goes on with the new player's id, the player limit and then one entry per
    /// player. For example "ok", 3, 4, "1\tAna", "3\tBo" gives a room for 4 holding players 1 and
    /// 3, the caller being 3. Any word not named in the switch counts as a full room.
    /// </summary>
    private RoomReply Entered(RoomKey room, RedisResult reply)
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
            default:
                return RoomRefusals.Full;
        }
        // Sorted by the parsed number, so player 10 comes after player 9, which sorting the text
        // would not give.
        var players = values.Skip(3).Select(v => Player((string)v!)).OrderBy(p => p.Id).ToArray();
        // Nothing after the newline means that no room was removed, only that this version's list
        // changed.
        Announce(room.Version + "\n");
        return RoomReply.Entered(new RoomSnapshot(room.Name, (int)values[2], players, (int)values[1]));
    }

    /// <summary>
    /// Four values to a departure: "VERSION\nROOM", the player's entry, 1 if the room was removed,
    /// "1" if it was visible. An empty reply gives an empty list.
    /// </summary>
    private static List<RoomDeparture> Departures(RedisResult[] values)
    {
        var departures = new List<RoomDeparture>(values.Length / 4);
        for (var i = 0; i + 3 < values.Length; i += 4)
        {
            // Split at the first newline only, so a newline within the room name stays part of it.
            var room = ((string)values[i]!).Split('\n', 2);
            departures.Add(new RoomDeparture(new RoomKey(room[0], room[1]), Player((string)values[i + 1]!), (int)values[i + 2] == 1,
                (string?)values[i + 3] == "1"));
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
        // Hidden rooms are in no lobby's list, so their departures change nothing there.
        if (departure.Visible)
        {
            Announce(departure.Room.Version + "\n" + (departure.RoomRemoved ? departure.Room.Name : ""));
        }
    }

    /// <summary>
    /// Does not wait for Redis to answer, so callers are not held up and do not learn whether the
    /// message arrived.
    /// </summary>
    private void Announce(string change) => subscriber.Publish(lobbyChannel, change, CommandFlags.FireAndForget);
}
