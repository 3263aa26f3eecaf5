using StackExchange.Redis;
using Tirtasona.Online.Rooms;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rooms.Redis;

/// <summary>A searched lobby page on one server of a cluster hears, as changes, what players do on another, and only those that match it.</summary>
[Collection(RedisCommandsCountedCollection.Name)]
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
        // The two leaves may come as two changes (one player, then none) or as one.
        RoomListUpdate removed;
        do
        {
            removed = await NextRoomsAsync(watcher, page);
        }
        while (page.Rooms.Count > 0);
        Assert.Equal([("Gamelan", 0, true)], removed.Rooms.Select(r => (r.Name, r.PlayerCount, r.Removed)));
    }

    [ClusterFact]
    public async Task A_change_to_a_room_whose_title_does_not_match_a_search_reads_nothing_for_it_and_sends_its_watchers_nothing()
    {
        var (watcher, everything) = (await PeerAsync(NodeB, "Penonton"), await PeerAsync(NodeB, "Semua"));
        var (ayu, bima) = (await PeerAsync(NodeA, "Ayu"), await PeerAsync(NodeA, "Bima"));
        var (searched, all) = (new LobbyPage(), new LobbyPage());
        Assert.True(searched.Take((await watcher.SearchLobbyAsync("gam"))!));
        Assert.True(all.Take((await everything.SearchLobbyAsync(""))!));
        await using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable) + ",allowAdmin=true");
        var server = redis.GetServer(redis.GetEndPoints()[0]);
        // Only a searched page reads titles by their start.
        async Task<long> SearchReadsAsync() =>
            (await server.InfoAsync("commandstats")).SelectMany(g => g).FirstOrDefault(p => p.Key == "cmdstat_zrangebylex").Value is { } line
                ? long.Parse(line.Split(',')[0].Split('=')[1], System.Globalization.CultureInfo.InvariantCulture)
                : 0;
        var before = await SearchReadsAsync();

        await ayu.CreateAsync("Kecapi");
        Assert.Equal(["Kecapi"], (await NextRoomsAsync(everything, all)).Rooms.Select(r => r.Name));
        // Each lobby's pages are sent one update at a time, so once the search has Gamelan, any read for Kecapi is done.
        await bima.CreateAsync("Gamelan");
        Assert.Equal(["Gamelan"], (await NextRoomsAsync(watcher, searched)).Rooms.Select(r => r.Name));
        Assert.Equal(1, await SearchReadsAsync() - before);
        Assert.Equal(["Gamelan"], searched.Rooms.Select(r => r.Name));
    }
}
