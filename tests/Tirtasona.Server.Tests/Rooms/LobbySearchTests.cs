/*
 * Follows a searched lobby page on a server that lists two rooms, and checks the limits on
 * searches. The first test feeds the watcher's updates to a LobbyPage and finally compares it with
 * a page fetched afresh, while an older peer collects whole lists from the same changes. Updates
 * go out when the clock passes LobbyUpdateInterval, so changes made before one step arrive
 * together. xUnit runs InitializeAsync before a test and DisposeAsync after it, so tests share no
 * server or peers.
 */
using Tirtasona.Online.Rooms;
using Tirtasona.Server.Rooms;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rooms;

/// <summary>The lobby's page searched by title, sent whole once and then as its changes only, beside the whole lists of an older game.</summary>
public sealed class LobbySearchTests : IAsyncLifetime
{
    private readonly List<HubPeer> peers = [];
    private TestServer server = null!;

    /// <summary>
    /// Two listed rooms are few enough for a third match to push one off the page.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await TestServer.StartAsync(configure: options => options with { Rooms = new RoomLimits { ListedRooms = 2 } });

    public async Task DisposeAsync()
    {
        foreach (var peer in peers)
        {
            await peer.DisposeAsync();
        }
        await server.DisposeAsync();
    }

    private async Task<HubPeer> PeerAsync(string nickName)
    {
        var peer = await HubPeer.ConnectAsync(server.Address, nickName);
        peers.Add(peer);
        return peer;
    }

    [Fact]
    public async Task A_searched_page_comes_whole_then_as_only_what_changed_on_it_and_its_changes_keep_it_right()
    {
        var (ayu, bima, citra, dewi) = (await PeerAsync("Ayu"), await PeerAsync("Bima"), await PeerAsync("Citra"), await PeerAsync("Dewi"));
        var (older, watcher) = (await PeerAsync("Lama"), await PeerAsync("Penonton"));
        await ayu.CreateAsync("Gamelan Jawa");
        await bima.CreateAsync("Kecapi");

        var whole = (await watcher.SearchLobbyAsync("GAM"))!;
        Assert.Equal((false, "gam"), (whole.IsDelta, whole.Search));
        Assert.Equal(["Gamelan Jawa"], whole.Rooms.Select(r => r.Name));
        var page = new LobbyPage();
        Assert.True(page.Take(whole));
        await older.JoinLobbyAsync();
        var revision = whole.Revision;

        // Makes a change, lets one interval pass and expects one delta whose revision is one above
        // the last. The change is awaited first, so the server has handled it before the update
        // falls due.
        async Task<RoomListUpdate> ChangeAsync(Func<Task> change)
        {
            await change();
            server.Clock.Advance(RoomsProtocol.LobbyUpdateInterval);
            var update = await HubPeer.NextAsync(watcher.Lists);
            Assert.True(update.IsDelta);
            Assert.Equal(++revision, update.Revision);
            Assert.True(page.Take(update));
            return update;
        }
        static (string, int, bool)[] Rows(RoomListUpdate update) => [.. update.Rooms.Select(r => (r.Name, r.PlayerCount, r.Removed))];

        Assert.Equal([("Gambang", 1, false)], Rows(await ChangeAsync(() => citra.CreateAsync("Gambang"))));
        // The page holds two: the newest pushes the oldest off it.
        Assert.Equal([("gamelan Bali", 1, false), ("Gamelan Jawa", 0, true)], Rows(await ChangeAsync(() => dewi.CreateAsync("gamelan Bali"))));

        // Changes to rooms off the page send this page nothing.
        await bima.LeaveAsync();
        // Ayu's room matches the search but was pushed off the page, and Bima's does not match. No
        // revision is used up either, or the next ChangeAsync would find a gap.
        await ayu.LeaveAsync();
        server.Clock.Advance(RoomsProtocol.LobbyUpdateInterval);
        await watcher.ExpectNothingAsync(watcher.Lists);

        Assert.Equal([("Gambang", 2, false)], Rows(await ChangeAsync(() => ayu.JoinAsync("Gambang"))));
        Assert.Equal([("Gambang", 0, true)], Rows(await ChangeAsync(async () =>
        {
            // Both leave within one interval, so the page gets a single update with the room gone,
            // not a count of 1 first.
            await ayu.LeaveAsync();
            await citra.LeaveAsync();
        })));
        // A count online that changed comes alone.
        HubPeer eko = null!;
        var counted = await ChangeAsync(async () => eko = await PeerAsync("Eko"));
        // Six peers connected at the start and Eko makes seven.
        Assert.Equal((0, 7), (counted.Rooms.Count, counted.PlayersOnline));

        // Eko's page comes whole from the server, so equality shows that the deltas alone kept the
        // watcher's page right.
        Assert.Equal((await eko.SearchLobbyAsync("gAm"))!.Rooms, page.Rooms);
        // The older game's whole lists came as ever: every listed room in order, the rooms gone marked, no rank.
        RoomListUpdate? last = null;
        while (older.Lists.Reader.TryRead(out var list))
        {
            Assert.False(list.IsDelta);
            Assert.All(list.Rooms, r => Assert.Equal(0, r.Rank));
            last = list;
        }
        // Gamelan Jawa, Kecapi and Gambang have all emptied by now, which leaves one room.
        Assert.Equal(["gamelan Bali"], last!.Rooms.Where(r => !r.Removed).Select(r => r.Name));
    }

    [Fact]
    public async Task A_search_that_is_no_title_start_is_refused_and_a_server_keeps_a_bounded_number_of_searches()
    {
        var watcher = await PeerAsync("Penonton");
        Assert.Null(await watcher.SearchLobbyAsync("a\nb"));
        Assert.Null(await watcher.SearchLobbyAsync(new string('a', RoomsProtocol.MaxRoomNameLength + 1)));
        Assert.Null(await watcher.SearchLobbyAsync(null));

        var searchers = new List<HubPeer>();
        // The searches s0, s1 and so on all differ and stay watched, which brings the server to
        // its limit.
        for (var i = 0; i < LobbyBroadcaster.MaxSearches; i++)
        {
            searchers.Add(await PeerAsync("S" + i));
            Assert.NotNull(await searchers[^1].SearchLobbyAsync("s" + i));
        }
        // Watchers of one search share its page; a further search waits until one closes.
        Assert.NotNull(await watcher.SearchLobbyAsync("s0"));
        // Refused with null because it would be one search too many; joining s0 above added none.
        Assert.Null(await watcher.SearchLobbyAsync("lain"));
        // This peer was alone on s1, so moving off it closes that search and makes room for the
        // one just refused.
        Assert.NotNull(await searchers[1].SearchLobbyAsync(""));
        Assert.NotNull(await watcher.SearchLobbyAsync("lain"));
    }
}
