using Tirtasona.Online.Rooms;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rooms.Redis;

/// <summary>A searched lobby page on one server of a cluster hears, as changes, what players do on another.</summary>
public sealed class ClusterLobbyTests : IAsyncLifetime
{
    private readonly List<HubPeer> peers = [];
    private TestServer nodeA = null!;
    private TestServer nodeB = null!;

    public async Task InitializeAsync()
    {
        if (TestServices.SkipReason(TestServices.RedisVariable) is null && TestServices.SkipReason(TestServices.PostgresVariable) is null)
        {
            nodeA = await TestServer.StartAsync(store: TestStore.Postgres, cluster: true);
            nodeB = await nodeA.StartNodeBesideAsync();
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var peer in peers)
        {
            await peer.DisposeAsync();
        }
        if (nodeA is not null)
        {
            await nodeB.DisposeAsync();
            await nodeA.DisposeAsync();
        }
    }

    private async Task<HubPeer> PeerAsync(TestServer node, string nickName)
    {
        var peer = await HubPeer.ConnectAsync(node.Address, nickName);
        peers.Add(peer);
        return peer;
    }

    /// <summary>
    /// The next change to the page that gives rooms, each change taken into the page: the other server's news comes
    /// through Redis, so the shared clock is moved on until it is sent.
    /// </summary>
    private async Task<RoomListUpdate> NextRoomsAsync(HubPeer watcher, LobbyPage page)
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var next = watcher.Lists.Reader.ReadAsync(patience.Token).AsTask();
            while (!next.IsCompleted)
            {
                nodeA.Clock.Advance(RoomsProtocol.LobbyUpdateInterval);
                await Task.WhenAny(next, Task.Delay(20, patience.Token));
            }
            var update = await next;
            Assert.True(update.IsDelta);
            Assert.True(page.Take(update));
            if (update.Rooms.Count > 0)
            {
                return update;
            }
        }
    }

    [ClusterFact]
    public async Task Rooms_made_joined_and_left_on_another_server_reach_a_searched_page_as_its_changes()
    {
        var watcher = await PeerAsync(nodeB, "Penonton");
        var (ayu, bima) = (await PeerAsync(nodeA, "Ayu"), await PeerAsync(nodeA, "Bima"));
        var page = new LobbyPage();
        Assert.True(page.Take((await watcher.SearchLobbyAsync("gam"))!));

        await ayu.CreateAsync("Kecapi");
        await bima.CreateAsync("Gamelan");
        var made = await NextRoomsAsync(watcher, page);
        Assert.Equal([("Gamelan", 1, false)], made.Rooms.Select(r => (r.Name, r.PlayerCount, r.Removed)));

        await ayu.LeaveAsync();
        await ayu.JoinAsync("Gamelan");
        var joined = await NextRoomsAsync(watcher, page);
        Assert.Equal([("Gamelan", 2, false)], joined.Rooms.Select(r => (r.Name, r.PlayerCount, r.Removed)));

        await ayu.LeaveAsync();
        await bima.LeaveAsync();
        var removed = await NextRoomsAsync(watcher, page);
        Assert.Equal([("Gamelan", 0, true)], removed.Rooms.Select(r => (r.Name, r.PlayerCount, r.Removed)));
        Assert.Empty(page.Rooms);
    }
}
