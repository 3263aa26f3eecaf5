using Tirtasona.Online.Rooms;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rooms.Redis;

/// <summary>A searched lobby page on one server of a cluster hears, as changes, what players do on another.</summary>
public sealed class ClusterLobbyTests : ClusterFixture
{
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
                NodeA.Clock.Advance(RoomsProtocol.LobbyUpdateInterval);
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
        var watcher = await PeerAsync(NodeB, "Penonton");
        var (ayu, bima) = (await PeerAsync(NodeA, "Ayu"), await PeerAsync(NodeA, "Bima"));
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
