/*
 * Runs two server nodes over one shared store and checks that a room is served by the node that
 * made it, whichever node its players first reach. InitializeAsync starts node A, then node B
 * beside it, each with its own route; both tests get their clients from ReadyAsync and then wait
 * on the report logs. One test follows players moved from B to A, the other stops A and follows
 * the room to B. The clients passed to each Pump call are the ones taking part in that wait, so a
 * stopped node's player is left out.
 */
using System.Collections.Concurrent;
using StackExchange.Redis;
using Tirtasona.Online.Rooms;
using Tirtasona.Server.Hosting;

namespace Tirtasona.Online.Tests.Rooms;

/// <summary>Two nodes of a cluster, each with its own route: a room lives on the node that made it.</summary>
public sealed class RoomRoutingTests : IAsyncLifetime
{
    /// <summary>
    /// ReadyAsync adds a client here before connecting it, so DisposeAsync closes it even when a
    /// test fails while waiting.
    /// </summary>
    private readonly List<RoomsClient> clients = [];
    private TestServer nodeA = null!;
    private TestServer nodeB = null!;

    public async Task InitializeAsync()
    {
        // A null reason means the service is available. Both are needed; otherwise the node fields
        // stay null, which DisposeAsync has to allow for.
        if (TestServices.SkipReason(TestServices.RedisVariable) is null && TestServices.SkipReason(TestServices.PostgresVariable) is null)
        {
            nodeA = await TestServer.StartAsync(store: TestStore.Postgres, cluster: true, timersOnRealTime: true, configure: Routed(TestServer.FreePort()));
            nodeB = await nodeA.StartNodeBesideAsync(Routed(TestServer.FreePort()));
        }
    }

    /// <summary>
    /// Puts the same port into both Url and RoomsRoute, so a node's route leads back to that very
    /// node and not to its neighbour.
    /// </summary>
    private static Func<ServerOptions, ServerOptions> Routed(int port) =>
        options => options with { Url = $"http://127.0.0.1:{port}", RoomsRoute = $"http://127.0.0.1:{port}/" };

    public async Task DisposeAsync()
    {
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
        if (nodeA is not null)
        {
            await nodeB.DisposeAsync();
            await nodeA.DisposeAsync();
        }
    }

    private async Task<(RoomsClient Client, ReportLog Log)> ReadyAsync(TestServer node, string nickName)
    {
        var client = new RoomsClient(node.Address) { GameVersion = "0.0.0", NickName = nickName };
        clients.Add(client);
        var log = new ReportLog();
        client.AddCallbackTarget(log);
        client.ConnectUsingSettings();
        await Pump.UntilAsync(() => log.Lines.Contains("ready"), client);
        return (client, log);
    }

    [ClusterFact]
    public async Task A_player_who_joins_on_another_node_is_moved_to_the_rooms_node_unseen_by_the_game_and_the_room_costs_Redis_nothing()
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable));
        var published = new ConcurrentQueue<RedisChannel>();
        // Subscribed before any room exists, so an event published from the start would be caught.
        // The callback runs outside the test's own flow, hence the concurrent queue.
        await redis.GetSubscriber().SubscribeAsync(RedisChannel.Pattern(ClusterServices.NameOf(nodeA.StoreConnectionString!) + "room-events:*"),
            (channel, _) => published.Enqueue(channel));
        var (ayu, ayuLog) = await ReadyAsync(nodeA, "Ayu");
        var (bima, bimaLog) = await ReadyAsync(nodeB, "Bima");
        var (citra, citraLog) = await ReadyAsync(nodeB, "Citra");

        ayu.CreateRoom("Rumah", 10, visible: true);
        await Pump.UntilAsync(() => ayuLog.Lines.Contains("joined"), ayu);
        bima.JoinLobby();
        bima.JoinRoom("Rumah");
        citra.JoinRoom("Rumah");
        // Bima and Citra join at once: whichever is seated first hears the other enter after its own join.
        await Pump.UntilAsync(() => bimaLog.Lines.Contains("joined") && citraLog.Lines.Contains("joined") && citra.CurrentRoom!.Players.Count == 3, ayu, bima, citra);

        // Exact equality shows the move stayed hidden: a "reconnecting", "left" or second "ready"
        // would fail it. Lobby lists and entries are filtered out because their number depends on
        // timing.
        Assert.Equal(["ready", "joined"], bimaLog.Lines.Where(l => !l.StartsWith("list", StringComparison.Ordinal) && !l.StartsWith("entered", StringComparison.Ordinal)));
        Assert.Equal(["Ayu", "Bima", "Citra"], citra.CurrentRoom!.Players.Select(p => p.NickName).Order());
        Assert.False(bima.InLobby);
        for (var i = 0; i < 10; i++)
        {
            bima.RaiseEvent(1, RoomEventContent.Of(i), ReceiverGroup.Others);
        }
        ayu.RaiseEvent(2, RoomEventContent.Of(0), ReceiverGroup.All);
        // Ayu and Citra each get Bima's ten events plus Ayu's one, 11 in all. Bima gets only
        // Ayu's, since Others leaves out the sender, while All brings Ayu her own back.
        await Pump.UntilAsync(() => ayuLog.Events.Count == 11 && citraLog.Events.Count == 11 && bimaLog.Events.Count == 1, ayu, bima, citra);
        // Not sorted first, so this checks the order of arrival as well as that nothing was lost.
        Assert.Equal(Enumerable.Range(0, 10), citraLog.Events.Where(e => e.Code == 1).Select(e => e.Content.Numbers![0]));
        Assert.Empty(published);
        foreach (var node in new[] { nodeA, nodeB })
        {
            // Compared as the end of the body, so crossServerEvents has to stay the last field of
            // the health answer.
            Assert.EndsWith(",\"crossServerEvents\":0}", (await node.GetAsync("health/rooms")).Body, StringComparison.Ordinal);
        }
    }

    [ClusterFact]
    public async Task When_the_rooms_node_goes_a_player_sent_there_takes_the_same_seat_back_through_its_own_entry_and_the_room_moves_there()
    {
        var (ayu, ayuLog) = await ReadyAsync(nodeA, "Ayu");
        var (bima, bimaLog) = await ReadyAsync(nodeB, "Bima");
        ayu.CreateRoom("Rumah", 10, visible: true);
        await Pump.UntilAsync(() => ayuLog.Lines.Contains("joined"), ayu);
        bima.JoinRoom("Rumah");
        await Pump.UntilAsync(() => bimaLog.Lines.Contains("joined"), ayu, bima);
        var seat = bima.CurrentRoom!.Self.Id;

        await nodeA.StopAsync();
        // Node B sends the seat back to node A until it sees node A die; then the seat is taken back on node B.
        await Pump.UntilAsync(() => bimaLog.Lines.Contains("back") && bima.IsConnectedAndReady, bima);
        // Starts at the first "reconnecting", so exactly one outage with one return may be
        // reported, however many tries lay between.
        Assert.Equal(["reconnecting", "back"], bimaLog.Lines.SkipWhile(l => l != "reconnecting"));
        Assert.Equal(seat, bima.CurrentRoom!.Self.Id);
        // Ayu's seat is held for her as Bima's was: nobody left.
        Assert.Equal(["Ayu", "Bima"], bima.CurrentRoom.Players.Select(p => p.NickName).Order());

        // The room lives on node B now: a player joining there is seated there and heard by Bima.
        var (citra, citraLog) = await ReadyAsync(nodeB, "Citra");
        citra.JoinRoom("Rumah");
        await Pump.UntilAsync(() => citraLog.Lines.Contains("joined") && bimaLog.Lines.Contains("entered Citra"), bima, citra);
        citra.RaiseEvent(1, RoomEventContent.Of(5), ReceiverGroup.Others);
        await Pump.UntilAsync(() => bimaLog.Events.Count == 1, bima, citra);
        Assert.Equal(citra.CurrentRoom!.Self.Id, bimaLog.Events[0].SenderId);
    }
}
