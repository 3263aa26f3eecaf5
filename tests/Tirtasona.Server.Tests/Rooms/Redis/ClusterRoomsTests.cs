using System.Net;
using System.Text.Json;
using StackExchange.Redis;
using Tirtasona.Online.Hosting;
using Tirtasona.Online.Rooms;
using Tirtasona.Server.Hosting;
using Tirtasona.Server.Rooms.Redis;
using Tirtasona.Server.Tests.Rooms;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rooms.Redis;

/// <summary>Rooms on two servers that share one Redis: one registry, and messages between their connections.</summary>
public sealed class ClusterRoomsTests : ClusterFixture
{
    [ClusterFact]
    public async Task Players_on_two_nodes_share_a_room_hear_each_other_and_the_lobby_of_either_node_lists_it()
    {
        var pair = await PeersAsync(2);
        var (ayu, bima) = (pair[0], pair[1]);
        Assert.Equal(RoomError.None, (await ayu.CreateAsync("Gamelan")).Error);
        var joined = (await bima.JoinAsync("Gamelan")).Room!;
        Assert.Equal([new RoomPlayer(1, "P0"), new RoomPlayer(2, "P1")], joined.Players);
        Assert.Equal(new RoomPlayer(2, "P1"), await HubPeer.NextAsync(ayu.Entered));

        await bima.RaiseAsync(7, new RoomEventContent([3, 1], null));
        Assert.Equal(2, (await HubPeer.NextAsync(ayu.Events)).SenderId);
        await ayu.RaiseAsync(8, new RoomEventContent([5], null), ReceiverGroup.All);
        Assert.Equal(8, (await HubPeer.NextAsync(bima.Events)).Code);
        Assert.Equal(8, (await HubPeer.NextAsync(ayu.Events)).Code);

        var watchers = await PeersAsync(2, "W");
        foreach (var watcher in watchers)
        {
            Assert.Equal([new RoomInfo("Gamelan", 2, RoomsProtocol.MaxPlayers, false, "Gamelan", "P0")], (await watcher.JoinLobbyAsync())!.Rooms);
        }
        await bima.LeaveAsync();
        Assert.Equal(new RoomPlayer(2, "P1"), await HubPeer.NextAsync(ayu.Left));
    }

    [ClusterFact]
    public async Task A_burst_reaches_every_other_player_on_either_node_in_order_and_not_one_who_left()
    {
        var players = await PeersAsync(5);
        Assert.Equal(RoomError.None, (await players[0].CreateAsync("Gamelan")).Error);
        // The joins run one after another, so seats follow the index: players[i] holds seat i + 1.
        // The sender ids checked at the end rely on this.
        foreach (var player in players[1..])
        {
            Assert.NotNull((await player.JoinAsync("Gamelan")).Room);
        }
        var gone = players[4];
        await gone.LeaveAsync();
        // Everyone left has heard the leave: from here on the room is four, two on each node.
        foreach (var player in players[..4])
        {
            // Each read gives up after ten seconds, so a leave that is never announced fails the
            // test instead of hanging it.
            while ((await HubPeer.NextAsync(player.Left)).NickName != "P4")
            {
            }
        }

        // A player on node A raises to the others and one on node B to all, at once, without waiting for each other.
        await Task.WhenAll(
            Task.Run(async () =>
            {
                for (var n = 0; n < 50; n++)
                {
                    await players[0].RaiseAsync(1, new RoomEventContent([n], null));
                }
            }),
            Task.Run(async () =>
            {
                for (var n = 0; n < 50; n++)
                {
                    await players[1].RaiseAsync(1, new RoomEventContent([n], null), ReceiverGroup.All);
                }
            }));

        // Each listener hears each sender's events in order; the sender on node B hears itself too.
        for (var listener = 0; listener < 4; listener++)
        {
            var heard = new List<RoomEvent>();
            // Player 0 raises to the others and so hears only the 50 events of player 1; the
            // remaining three hear 50 from each sender, 100 in all.
            while (heard.Count < (listener == 0 ? 50 : 100))
            {
                heard.Add(await HubPeer.NextAsync(players[listener].Events));
            }
            // Order is compared within each sender only, because the two send at the same time and
            // their events may interleave in any way.
            foreach (var sender in heard.GroupBy(e => e.SenderId))
            {
                Assert.Equal(Enumerable.Range(0, 50), sender.Select(e => e.Content.Numbers![0]));
            }
            Assert.Equal(listener == 0 ? [2] : [1, 2], heard.Select(e => e.SenderId).Distinct().Order());
        }
        await gone.ExpectNothingAsync(gone.Events);
    }

    [ClusterFact]
    public async Task A_room_whose_players_are_all_on_one_node_publishes_nothing_and_one_with_a_player_elsewhere_publishes_to_that_node_only()
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable));
        var prefix = ClusterServices.NameOf(NodeA.StoreConnectionString!);
        var published = new System.Collections.Concurrent.ConcurrentQueue<(string Channel, string Message)>();
        await redis.GetSubscriber().SubscribeAsync(RedisChannel.Pattern(prefix + "room-events:*"),
            (channel, message) => published.Enqueue(((string)channel!, (string)message!)));
        var players = await PeersAsync(4);
        var (ayu, bima, citra) = (players[0], players[1], players[2]);
        Assert.Equal(RoomError.None, (await ayu.CreateAsync("Sendiri")).Error);
        Assert.NotNull((await citra.JoinAsync("Sendiri")).Room);
        for (var n = 0; n < 5; n++)
        {
            await ayu.RaiseAsync(1, new RoomEventContent([n], null));
            Assert.Equal(n, (await HubPeer.NextAsync(citra.Events)).Content.Numbers![0]);
        }

        Assert.NotNull((await bima.JoinAsync("Sendiri")).Room);
        await ayu.RaiseAsync(2, new RoomEventContent([9], null));
        Assert.Equal(2, (await HubPeer.NextAsync(bima.Events)).Code);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (published.IsEmpty && DateTime.UtcNow < deadline)
        {
            await Task.Delay(5);
        }

        var nodeOfBima = (string)(await redis.GetDatabase().HashGetAsync(prefix + "rooms:online", await OnlineIdOfAsync(redis, prefix, bima)))!;
        var (channel, message) = Assert.Single(published);
        Assert.Equal(prefix + "room-events:" + nodeOfBima, channel);
        using var body = JsonDocument.Parse(message);
        Assert.Equal(2, Assert.Single(body.RootElement.GetProperty("events").EnumerateArray()).GetProperty("event").GetProperty("code").GetInt32());
        // The rooms' health counts what each node passed on: Ayu's one event to Bima's node.
        using var health = JsonDocument.Parse((await NodeA.GetAsync("health/rooms")).Body);
        Assert.Equal(1, health.RootElement.GetProperty("crossServerEvents").GetInt64());
    }

    /// <summary>The connection id the registry knows a peer by: the one it is seated under in its room.</summary>
    private static async Task<string> OnlineIdOfAsync(ConnectionMultiplexer redis, string prefix, HubPeer peer)
    {
        foreach (var seat in await redis.GetDatabase().HashGetAllAsync(prefix + "rooms:players:1.0\nSendiri"))
        {
            if (((string)seat.Value!).EndsWith("\t" + peer.Hello.NickName, StringComparison.Ordinal))
            {
                return seat.Name!;
            }
        }
        throw new InvalidOperationException(peer.Hello.NickName + " is not seated");
    }

    [ClusterFact]
    public async Task A_player_who_drops_again_and_again_takes_the_same_seat_back_on_whichever_node_it_lands()
    {
        var ayu = await PeerAsync(NodeA, "Ayu");
        Assert.Equal(RoomError.None, (await ayu.CreateAsync("Gamelan")).Error);
        var player = await PeerAsync(NodeB, "Bima");
        var seat = (await player.JoinAsync("Gamelan")).Room!;
        Assert.Equal("Bima", (await HubPeer.NextAsync(ayu.Entered)).NickName);
        // Back on A, on B (which still holds the seat it had first), on B again, and on A.
        foreach (var node in new[] { NodeA, NodeB, NodeB, NodeA })
        {
            player.Drop();
            var back = await PeerAsync(node, "Bima");
            var resumed = await back.ResumeAsync(seat.SeatToken!);
            Assert.Equal((RoomError.None, seat.SelfId), (resumed.Error, resumed.Room?.SelfId));
            await back.RaiseAsync(1, new RoomEventContent([7], null));
            Assert.Equal(seat.SelfId, (await HubPeer.NextAsync(ayu.Events)).SenderId);
            player = back;
        }
        await ayu.ExpectNothingAsync(ayu.Left);
        await ayu.ExpectNothingAsync(ayu.Entered);

        // A connection asks the registry for a seat once: after a wrong secret, not even the right one takes a seat held elsewhere.
        var guesser = await PeerAsync(NodeB, "Eko");
        Assert.Equal(RoomError.SeatGone, (await guesser.ResumeAsync("rahasia-tebakan")).Error);
        Assert.Equal(RoomError.SeatGone, (await guesser.ResumeAsync(seat.SeatToken!)).Error);
        await player.RaiseAsync(1, new RoomEventContent([8], null));
        Assert.Equal(seat.SelfId, (await HubPeer.NextAsync(ayu.Events)).SenderId);
    }

    [ClusterFact]
    public async Task Every_key_of_the_cluster_lies_in_one_hash_slot_as_a_Redis_Cluster_needs_for_its_scripts()
    {
        var pair = await PeersAsync(2);
        Assert.Equal(RoomError.None, (await pair[0].CreateAsync("Slot")).Error);
        Assert.NotNull((await pair[1].JoinAsync("Slot")).Room);

        await using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable));
        var prefix = ClusterServices.NameOf(NodeA.StoreConnectionString!);
        var server = redis.GetServer(redis.GetEndPoints()[0]);
        var keys = server.Keys(pattern: prefix + "*").ToList();
        // The seats, the room, its players, the order, the lobby's list, who is online, each node's connections, the beats.
        Assert.True(keys.Count >= 8, string.Join(", ", keys));
        Assert.Single(keys.Select(key => redis.HashSlot(key)).Distinct());
    }

    [ClusterFact]
    public async Task Of_many_creates_of_one_name_on_both_nodes_at_once_exactly_one_succeeds()
    {
        // Ten hosts on each node ask for the name without waiting for each other, so checking that
        // it is free and claiming it must act as one step across both nodes.
        var hosts = await PeersAsync(20);
        var replies = await Task.WhenAll(hosts.Select(h => h.CreateAsync("Sama")));
        Assert.Single(replies, r => r.Error == RoomError.None);
        Assert.All(replies.Where(r => r.Error != RoomError.None), r => Assert.Equal(RoomError.NameTaken, r.Error));
    }

    [ClusterFact]
    public async Task When_players_join_on_both_nodes_at_once_ten_take_seats_and_the_rest_are_refused()
    {
        var players = await PeersAsync(14);
        Assert.Equal(RoomError.None, (await players[0].CreateAsync("Penuh")).Error);
        // Thirteen players compete for nine seats, as the creator holds the tenth: nine get in and
        // four are told the room is full.
        var replies = await Task.WhenAll(players.Skip(1).Select(p => p.JoinAsync("Penuh")));

        var seated = replies.Where(r => r.Error == RoomError.None).ToArray();
        Assert.Equal(RoomsProtocol.MaxPlayers - 1, seated.Length);
        Assert.All(replies.Except(seated), r => Assert.Equal(RoomError.Full, r.Error));
        // Seats 2 to 10 must each be given out exactly once. The joins finish in no fixed order,
        // so the ids are sorted before comparing.
        Assert.Equal(Enumerable.Range(2, RoomsProtocol.MaxPlayers - 1), seated.Select(r => r.Room!.SelfId).Order());
    }

    [ClusterFact]
    public async Task The_seats_of_a_node_that_stops_beating_are_held_for_their_players_taken_back_on_another_node_and_freed_after_the_grace()
    {
        var (redis, prefix) = await OwnRegistryAsync();
        await using var _ = redis;
        var (expiry, grace) = (TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2));
        var stalled = new RedisRoomRegistry(redis, prefix, "stalled", seatGrace: grace);
        var alive = new RedisRoomRegistry(redis, prefix, "alive", seatGrace: grace);
        var dead = new RedisRoomRegistry(redis, prefix, "dead", seatGrace: grace);
        var berdua = new Tirtasona.Server.Rooms.RoomKey("1.0", "Berdua");
        foreach (var node in new[] { stalled, alive, dead })
        {
            await node.HeartbeatAsync(expiry);
        }
        async Task SitAsync(RedisRoomRegistry node, string connection, string nickName, string? create = null)
        {
            await node.ConnectAsync(connection);
            var reply = create is null ? await node.JoinAsync(berdua, connection, nickName) : await node.CreateAsync("1.0", new(create, create, null, false), connection, nickName);
            Assert.Equal(RoomError.None, reply.Error);
            await node.KeepSecretAsync(connection, "rahasia-" + connection);
        }
        await SitAsync(stalled, "c1", "Ayu", create: "Sendiri");
        await SitAsync(alive, "c2", "Bima", create: "Berdua");
        await SitAsync(stalled, "c3", "Citra");
        await SitAsync(dead, "c4", "Dewi");
        async Task<(string, int)[]> ListedAsync() => [.. (await alive.ListAsync("1.0", 10)).Select(r => (r.Name, r.PlayerCount)).Order()];

        // Redis's own clock judges the silence, so this wait is real.
        await Task.Delay(expiry * 1.2);
        // A node silent as long itself judges nobody at its first beat back; at the next, the two silent nodes' seats are held, not left.
        Assert.Empty((await alive.HeartbeatAsync(expiry)).Departures);
        Assert.Empty((await alive.HeartbeatAsync(expiry)).Departures);
        Assert.Equal([("Berdua", 3), ("Sendiri", 1)], await ListedAsync());
        Assert.Equal(1, await alive.CountOnlineAsync());

        // Citra comes back on the living node with her secret: the same seat, the others where they were.
        Assert.Null(await alive.FindSeatAsync("rahasia-tebakan"));
        var held = (await alive.FindSeatAsync("rahasia-c3"))!.Value;
        Assert.Equal((berdua, "c3"), (held.Room, held.ConnectionId));
        await alive.ConnectAsync("c3b");
        var back = (await alive.MoveSeatAsync("c3", "c3b", heldElsewhere: true)).Room!;
        Assert.Equal(2, back.SelfId);
        Assert.Equal(["Bima", "Citra", "Dewi"], back.Players.Select(p => p.NickName));
        Assert.Equal((berdua, "c3b"), (await alive.FindSeatAsync("rahasia-c3"))!.Value);

        // The stalled node was alive after all: it takes back the seat of its player who stayed, not that of the one who came back elsewhere.
        var returned = await stalled.HeartbeatAsync(expiry);
        Assert.Empty(returned.Departures);
        Assert.Empty(returned.Restored);
        Assert.Equal([("Berdua", 3), ("Sendiri", 1)], await ListedAsync());
        // Citra's old connection counts online until the stalled node sees it drop.
        Assert.Equal(4, await alive.CountOnlineAsync());

        // Dewi's node is gone for good: once the grace is over her seat is freed, and the room hears that she left.
        var freed = new List<Tirtasona.Server.Rooms.RoomDeparture>();
        var graceOver = DateTime.UtcNow + grace * 2;
        while (freed.Count == 0 && DateTime.UtcNow < graceOver)
        {
            // Both living nodes beat on, as they would, and either may be the one that frees the seat.
            await Task.Delay(expiry / 5);
            freed.AddRange((await stalled.HeartbeatAsync(expiry)).Departures);
            freed.AddRange((await alive.HeartbeatAsync(expiry)).Departures);
        }
        Assert.Equal([("Berdua", "Dewi", false)], freed.Select(d => (d.Room.Name, d.Player.NickName, d.RoomRemoved)));
        Assert.Equal([("Berdua", 2), ("Sendiri", 1)], await ListedAsync());
        Assert.Null(await alive.FindSeatAsync("rahasia-c4"));
    }

    [ClusterFact]
    public async Task A_join_is_sent_to_the_rooms_node_while_it_lives_and_when_it_dies_the_room_moves_to_a_node_with_players_in_it()
    {
        var (redis, prefix) = await OwnRegistryAsync();
        await using var _ = redis;
        var expiry = TimeSpan.FromSeconds(1);
        var owner = new RedisRoomRegistry(redis, prefix, "owner", "http://owner/ https://owner/");
        var other = new RedisRoomRegistry(redis, prefix, "other", "http://other/");
        var third = new RedisRoomRegistry(redis, prefix, "third", "http://third/");
        var room = new Tirtasona.Server.Rooms.RoomKey("1.0", "Pindah");
        foreach (var node in new[] { owner, other, third })
        {
            await node.HeartbeatAsync(expiry);
        }
        await owner.ConnectAsync("c1");
        Assert.Equal(RoomError.None, (await owner.CreateAsync("1.0", new("Pindah", "Pindah", null, false), "c1", "Ayu")).Error);

        await other.ConnectAsync("c2");
        var sent = await other.JoinAsync(room, "c2", "Bima");
        Assert.Equal((RoomError.OnAnotherServer, "http://owner/ https://owner/"), (sent.Error, sent.Route));
        // The game connects again where it was sent.
        await owner.ConnectAsync("c2b");
        Assert.Equal(RoomError.None, (await owner.JoinAsync(room, "c2b", "Bima")).Error);
        // Node "other" as a server without a route would see it (an older release): it seats a player itself.
        await other.ConnectAsync("c3");
        Assert.Equal(RoomError.None, (await new RedisRoomRegistry(redis, prefix, "other").JoinAsync(room, "c3", "Citra")).Error);

        await owner.KeepSecretAsync("c1", "rahasia-ayu");
        // A player who comes back on another node while the owner lives is sent to the owner.
        await third.ConnectAsync("c1b");
        var sentBack = await third.MoveSeatAsync("c1", "c1b", heldElsewhere: true);
        Assert.Equal((RoomError.OnAnotherServer, "http://owner/ https://owner/"), (sentBack.Error, sentBack.Route));

        // The owner dies: its players' seats are held for them, and the room now lives where Citra is.
        await Task.Delay(expiry * 1.2);
        await other.HeartbeatAsync(expiry);
        await third.HeartbeatAsync(expiry);
        Assert.Empty((await other.HeartbeatAsync(expiry)).Departures);
        await third.ConnectAsync("c4");
        var moved = await third.JoinAsync(room, "c4", "Dewi");
        Assert.Equal((RoomError.OnAnotherServer, "http://other/"), (moved.Error, moved.Route));
        Assert.Equal(RoomError.None, (await other.JoinAsync(room, "c4", "Dewi")).Error);
        // Ayu, coming back through the third node, is sent to the room's new owner, and takes her seat back there.
        Assert.Equal("http://other/", (await third.MoveSeatAsync("c1", "c1b", heldElsewhere: true)).Route);
        var (heldRoom, heldConnection) = (await other.FindSeatAsync("rahasia-ayu"))!.Value;
        await other.ConnectAsync("c1c");
        Assert.Equal(1, (await other.MoveSeatAsync(heldConnection, "c1c", heldElsewhere: true)).Room!.SelfId);
        Assert.Equal(room, heldRoom);
    }

    [ClusterFact]
    public async Task A_returning_player_is_sent_to_the_rooms_node_while_it_beats_and_seated_where_it_came_back_once_its_beat_is_late()
    {
        var (redis, prefix) = await OwnRegistryAsync();
        await using var _ = redis;
        var expiry = TimeSpan.FromSeconds(1);
        var owner = new RedisRoomRegistry(redis, prefix, "owner", "http://owner/");
        var other = new RedisRoomRegistry(redis, prefix, "other", "http://other/");
        await owner.HeartbeatAsync(expiry);
        await other.HeartbeatAsync(expiry);
        await owner.ConnectAsync("c1");
        Assert.Equal(RoomError.None, (await owner.CreateAsync("1.0", new("Telat", "Telat", null, false), "c1", "Ayu")).Error);
        await owner.KeepSecretAsync("c1", "rahasia-ayu");
        await other.ConnectAsync("c1b");
        Assert.Equal("http://owner/", (await other.MoveSeatAsync("c1", "c1b", heldElsewhere: true)).Route);

        // More than half the expiry without a beat: the owner is not waited for (Redis's clock, so the wait is real).
        await Task.Delay(expiry * 0.6);
        await other.HeartbeatAsync(expiry);
        var back = (await other.MoveSeatAsync("c1", "c1b", heldElsewhere: true)).Room!;
        Assert.Equal((1, "Ayu"), (back.SelfId, back.Players.Single().NickName));
        // Its last player gone from it, the room lives where she came back: a join elsewhere is sent there.
        var third = new RedisRoomRegistry(redis, prefix, "third", "http://third/");
        await third.HeartbeatAsync(expiry);
        await third.ConnectAsync("c2");
        Assert.Equal("http://other/", (await third.JoinAsync(new("1.0", "Telat"), "c2", "Bima")).Route);
    }

    [ClusterFact]
    public async Task A_player_whose_node_stops_takes_the_same_seat_back_on_the_other_node_and_the_room_hears_no_leave_or_join()
    {
        var ayu = await PeerAsync(NodeA, "Ayu");
        var bima = await PeerAsync(NodeB, "Bima");
        Assert.Equal(RoomError.None, (await ayu.CreateAsync("Gamelan")).Error);
        var seat = (await bima.JoinAsync("Gamelan")).Room!;
        Assert.Equal("Bima", (await HubPeer.NextAsync(ayu.Entered)).NickName);
        // The instrument Bima picked, as the game tells the others.
        await bima.RaiseAsync(3, new RoomEventContent([4], null));
        Assert.Equal(seat.SelfId, (await HubPeer.NextAsync(ayu.Events)).SenderId);

        await NodeB.StopAsync();
        var back = await PeerAsync(NodeA, "Bima");
        var resumed = (await back.ResumeAsync(seat.SeatToken!)).Room!;
        Assert.Equal(seat.SelfId, resumed.SelfId);
        Assert.Equal(["Ayu", "Bima"], resumed.Players.Select(p => p.NickName));
        Assert.Equal(seat.SeatToken, resumed.SeatToken);

        // Until node A has seen node B die, and after: Ayu hears nobody leave or come.
        await using (var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable)))
        {
            var nodes = ClusterServices.NameOf(NodeA.StoreConnectionString!) + "rooms:nodes";
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (await redis.GetDatabase().HashLengthAsync(nodes) > 1)
            {
                await Task.Delay(50, patience.Token);
            }
        }
        await ayu.RoundTripAsync();
        await ayu.ExpectNothingAsync(ayu.Left);
        await ayu.ExpectNothingAsync(ayu.Entered);
        await back.RaiseAsync(1, new RoomEventContent([7], null));
        var heard = await HubPeer.NextAsync(ayu.Events);
        Assert.Equal((seat.SelfId, 7), (heard.SenderId, heard.Content.Numbers![0]));
        await ayu.RaiseAsync(2, new RoomEventContent([8], null));
        Assert.Equal(2, (await HubPeer.NextAsync(back.Events)).Code);
        // A secret that no seat was given takes none.
        var guesser = await PeerAsync(NodeA, "Eko");
        Assert.Equal(RoomError.SeatGone, (await guesser.ResumeAsync("rahasia-tebakan")).Error);
    }

    [ClusterFact]
    public async Task When_Redis_forgets_every_room_the_nodes_register_theirs_again_and_no_name_is_given_twice()
    {
        var players = await PeersAsync(4);
        Assert.Equal(RoomError.None, (await players[0].CreateAsync("Gamelan")).Error);
        Assert.NotNull((await players[1].JoinAsync("Gamelan")).Room);
        Assert.Equal(RoomError.None, (await players[2].CreateAsync("Rahasia", visible: false)).Error);

        await using (var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable)))
        {
            var server = redis.GetServer(redis.GetEndPoints()[0]);
            var keys = server.Keys(pattern: ClusterServices.NameOf(NodeA.StoreConnectionString!) + "*").ToArray();
            Assert.NotEmpty(keys);
            await redis.GetDatabase().KeyDeleteAsync(keys);
        }
        // Until both nodes have registered their rooms again, the name is never given to a new room.
        RoomReply taken;
        while ((taken = await players[3].CreateAsync("Gamelan")).Error == RoomError.NotReady)
        {
        }
        Assert.Equal(RoomError.NameTaken, taken.Error);

        var late = (await PeersAsync(1, "L"))[0];
        var joined = (await late.JoinAsync("Gamelan")).Room!;
        Assert.Equal([new RoomPlayer(1, "P0"), new RoomPlayer(2, "P1"), new RoomPlayer(3, "L0")], joined.Players);
        Assert.Equal(RoomError.NameTaken, (await players[3].CreateAsync("Rahasia")).Error);
        var lobby = (await players[3].JoinLobbyAsync())!;
        Assert.Equal([new RoomInfo("Gamelan", 3, RoomsProtocol.MaxPlayers, false, "Gamelan", "P0")], lobby.Rooms);
        Assert.Equal(5, lobby.PlayersOnline);

        await players[1].RaiseAsync(4, new RoomEventContent([1], null));
        Assert.Equal(4, (await HubPeer.NextAsync(players[0].Events)).Code);
    }

    [ClusterFact]
    public async Task Room_events_that_reach_a_node_more_than_a_second_after_they_were_sent_are_dropped()
    {
        var pair = await PeersAsync(2);
        Assert.Equal(RoomError.None, (await pair[0].CreateAsync("Lama")).Error);
        Assert.NotNull((await pair[1].JoinAsync("Lama")).Room);
        var json = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        RoomsJson.Use(json);

        await using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable));
        var prefix = ClusterServices.NameOf(NodeA.StoreConnectionString!);
        var nodes = await redis.GetDatabase().HashKeysAsync(prefix + "rooms:nodes");
        Assert.Equal(2, nodes.Length);
        foreach (var (code, age) in new[] { (1, TimeSpan.FromSeconds(1.5)), (2, TimeSpan.FromSeconds(0.5)) })
        {
            var message = JsonSerializer.Serialize(new
            {
                at = (NodeA.Clock.GetUtcNow() - age).ToUnixTimeMilliseconds(),
                events = new[] { new { group = new Tirtasona.Server.Rooms.RoomKey("1.0", "Lama").Group, @event = new RoomEvent(code, 9, new RoomEventContent([code], null)) } },
            }, json);
            foreach (var node in nodes)
            {
                await redis.GetSubscriber().PublishAsync(RedisChannel.Literal(prefix + "room-events:" + node), message);
            }
        }

        Assert.Equal(2, (await HubPeer.NextAsync(pair[1].Events)).Code);
        Assert.Equal(2, (await HubPeer.NextAsync(pair[0].Events)).Code);
    }

    [ClusterFact]
    public async Task While_the_store_cannot_be_reached_the_rooms_report_healthy_and_rooms_open_and_join()
    {
        try
        {
            await NodeA.Database!.AllowConnectionsAsync(false);
            await NodeA.Database.TerminateConnectionsAsync();
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await NodeA.GetAsync("health")).Status);
            var (status, body, _) = await NodeB.GetAsync("health/rooms");
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.StartsWith(ServerIdentity.HealthBody[..^1] + ",", body, StringComparison.Ordinal);

            var pair = await PeersAsync(2);
            Assert.Equal(RoomError.None, (await pair[0].CreateAsync("Tanpa")).Error);
            Assert.NotNull((await pair[1].JoinAsync("Tanpa")).Room);
        }
        finally
        {
            await NodeA.Database!.AllowConnectionsAsync(true);
        }
    }

    /// <summary>A Redis connection and a key prefix of this test's own, for registries it drives by hand.</summary>
    private static async Task<(ConnectionMultiplexer Redis, string Prefix)> OwnRegistryAsync() =>
        (await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable)), $"tirtasona-test:{Guid.NewGuid():N}:");
}
