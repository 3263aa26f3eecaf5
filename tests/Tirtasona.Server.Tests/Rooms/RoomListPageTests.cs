using StackExchange.Redis;
using Tirtasona.Online.Rooms;
using Tirtasona.Server.Rooms;
using Tirtasona.Server.Rooms.Redis;

namespace Tirtasona.Server.Tests.Rooms;

/// <summary>The lobby's page from either registry: the rooms most worth showing, rooms with space first, newest first.</summary>
public sealed class RoomListPageTests
{
    [Fact]
    public Task The_local_registry_lists_the_rooms_most_worth_showing() => ListsThePageAsync(new LocalRoomRegistry());

    [ClusterFact]
    public async Task The_Redis_registry_lists_the_rooms_most_worth_showing_reading_only_those()
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable));
        var registry = new RedisRoomRegistry(redis, $"tirtasona-test:{Guid.NewGuid():N}:", "node");
        await registry.HeartbeatAsync(TimeSpan.FromSeconds(5));
        await ListsThePageAsync(registry);
    }

    private static async Task ListsThePageAsync(IRoomRegistry registry)
    {
        var connection = 0;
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
        var hidden = "c" + ++connection;
        await registry.ConnectAsync(hidden);
        await registry.CreateAsync("1.0", new RoomRequest("Tersembunyi", "Tersembunyi", null, false, 10, Visible: false), hidden, hidden);
        await SeatAsync("Lapang baru", 10);

        Assert.Equal(["Lapang baru", "Lapang lama", "Penuh baru", "Penuh lama"], (await registry.ListAsync("1.0", 10)).Select(r => r.Name));
        Assert.Equal(["Lapang baru", "Lapang lama", "Penuh baru"], (await registry.ListAsync("1.0", 3)).Select(r => r.Name));

        // A seat comes free: that room has space again and moves up among the rooms with space, by its age.
        await registry.LeaveAsync(leaving);
        Assert.Equal(["Lapang baru", "Penuh baru", "Lapang lama"], (await registry.ListAsync("1.0", 3)).Select(r => r.Name));
        Assert.Empty(await registry.ListAsync("2.0", 10));
    }
}
