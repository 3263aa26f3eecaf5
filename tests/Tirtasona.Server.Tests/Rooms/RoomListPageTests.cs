/*
 * Holds the local and the Redis room registry to the same rules for the lobby's page. Two shared
 * scenarios, one for order and page size and one for title search, take any IRoomRegistry, fill it
 * through numbered connections and compare the listed rooms in exact order. The scenarios count on
 * an empty registry, so each run gets a new one. The Redis registry also gets a heartbeat before
 * the scenario starts.
 */
using StackExchange.Redis;
using Tirtasona.Online.Rooms;
using Tirtasona.Server.Rooms;
using Tirtasona.Server.Rooms.Redis;

namespace Tirtasona.Server.Tests.Rooms;

/// <summary>The lobby's page from either registry: the rooms most worth showing, rooms with space first, newest first.</summary>
public sealed class RoomListPageTests
{
    [Fact]
    public async Task The_local_registry_lists_the_rooms_most_worth_showing_and_searches_them_by_title()
    {
        // Each scenario has its own registry, as rooms left by the first would show up in the
        // second.
        await ListsThePageAsync(new LocalRoomRegistry());
        await SearchesByTitleAsync(new LocalRoomRegistry());
    }

    [ClusterFact]
    public async Task The_Redis_registry_lists_the_rooms_most_worth_showing_reading_only_those()
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable));
        // A new key prefix for each run keeps rooms from other runs on the same Redis out of the
        // results.
        var registry = new RedisRoomRegistry(redis, $"tirtasona-test:{Guid.NewGuid():N}:", "node");
        await registry.HeartbeatAsync(TimeSpan.FromSeconds(5));
        await ListsThePageAsync(registry);
    }

    [ClusterFact]
    public async Task The_Redis_registry_searches_by_title()
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable));
        var registry = new RedisRoomRegistry(redis, $"tirtasona-test:{Guid.NewGuid():N}:", "node");
        await registry.HeartbeatAsync(TimeSpan.FromSeconds(5));
        await SearchesByTitleAsync(registry);
    }

    private static async Task SearchesByTitleAsync(IRoomRegistry registry)
    {
        var connection = 0;
        // Opens a room from a connection of its own and returns that connection's id, with which
        // the room can be left later. A private room's name gets the id added, so it differs from
        // its title.
        async Task<string> OpenAsync(string title, bool isPrivate = false, bool visible = true, int max = 10)
        {
            var id = "c" + ++connection;
            await registry.ConnectAsync(id);
            var request = new RoomRequest(isPrivate ? title + "-" + id : title, title, isPrivate ? "ABCDEFGH" : null,
                isPrivate, max, visible);
            Assert.Equal(RoomError.None, (await registry.CreateAsync("1.0", request, id, "Tuan" + id)).Error);
            return id;
        }
        // With one seat, the creator alone fills the room, so it sorts after those with space.
        await OpenAsync("Gamelan Jawa", max: 1);
        await OpenAsync("gamelan Bali");
        var gambang = await OpenAsync("Gambang");
        await OpenAsync("Éndah Sekali");
        await OpenAsync("Gamelan tersembunyi", visible: false);
        await OpenAsync("Gamelan Rahasia", isPrivate: true);

        // The cases below show the rule: a search matches the start of a title, ignoring case and
        // a trailing space. Accents count, so "endah" does not find "Éndah", and "amelan" finds
        // nothing because it starts inside the word. An empty search lists every visible room.
        async Task<string[]> Titles(string search, int count = 10) =>
            [.. (await registry.ListAsync("1.0", count, RoomSearch.Key(search))).Select(r => r.Title)];
        (string Search, string[] Titles)[] cases =
        [
            // Rooms with space first, the newest first; the full one last; hidden rooms never.
            ("gamel", ["Gamelan Rahasia", "gamelan Bali", "Gamelan Jawa"]),
            ("GAMELAN ", ["Gamelan Rahasia", "gamelan Bali", "Gamelan Jawa"]),
            ("gamb", ["Gambang"]),
            ("éN", ["Éndah Sekali"]),
            ("endah", []),
            ("amelan", []),
            ("", ["Gamelan Rahasia", "Éndah Sekali", "Gambang", "gamelan Bali", "Gamelan Jawa"]),
        ];
        foreach (var (search, titles) in cases)
        {
            Assert.Equal(titles, await Titles(search));
        }
        // Four visible titles start with "ga". The two newest with space are kept, so the limit
        // applies after the sorting.
        Assert.Equal(["Gamelan Rahasia", "Gambang"], await Titles("ga", 2));
        var listed = (await registry.ListAsync("1.0", 1, RoomSearch.Key("Gamelan R"))).Single();
        // The room was created as "Gamelan Rahasia-c6", but the list shows a name made from title
        // and host.
        Assert.Equal(RoomNames.Listed("Gamelan Rahasia", listed.Host), listed.Name);

        // A room gone is found no more.
        await registry.LeaveAsync(gambang);
        // Its only player left, which removes the room from the search as well as from the
        // registry.
        Assert.Empty(await Titles("gamb"));
    }

    private static async Task ListsThePageAsync(IRoomRegistry registry)
    {
        var connection = 0;
        // Puts a new connection into a room: a max of 0 joins the existing room, any other value
        // creates it with that many seats.
        async Task<string> SeatAsync(string room, int max)
        {
            var id = "c" + ++connection;
            await registry.ConnectAsync(id);
            var request = new RoomRequest(room, room, null, false, max);
            var reply = max == 0
                ? await registry.JoinAsync(new RoomKey("1.0", room), id, id)
                : await registry.CreateAsync("1.0", request, id, id);
            Assert.Equal(RoomError.None, reply.Error);
            return id;
        }
        // Made in this order: a full pair, a room with space, another full pair, a hidden room, the newest with space.
        await SeatAsync("Penuh lama", 2);
        await SeatAsync("Penuh lama", 0);
        await SeatAsync("Lapang lama", 10);
        await SeatAsync("Penuh baru", 2);
        var leaving = await SeatAsync("Penuh baru", 0);
        // Done by hand because SeatAsync only makes visible rooms.
        var hidden = "c" + ++connection;
        await registry.ConnectAsync(hidden);
        await registry.CreateAsync("1.0", new RoomRequest("Tersembunyi", "Tersembunyi", null, false, 10, Visible: false), hidden, hidden);
        await SeatAsync("Lapang baru", 10);

        Assert.Equal(["Lapang baru", "Lapang lama", "Penuh baru", "Penuh lama"], (await registry.ListAsync("1.0", 10)).Select(r => r.Name));
        // A shorter page drops from the end, here the older of the two full rooms.
        Assert.Equal(["Lapang baru", "Lapang lama", "Penuh baru"], (await registry.ListAsync("1.0", 3)).Select(r => r.Name));

        // A seat comes free: that room has space again and moves up among the rooms with space, by its age.
        await registry.LeaveAsync(leaving);
        // Age counts from the room's creation, not from when the seat came free: "Penuh baru" was
        // made between the other two and lands between them.
        Assert.Equal(["Lapang baru", "Penuh baru", "Lapang lama"], (await registry.ListAsync("1.0", 3)).Select(r => r.Name));
        // Rooms are listed only to their own game version.
        Assert.Empty(await registry.ListAsync("2.0", 10));
    }
}
