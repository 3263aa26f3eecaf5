using System.Text.Json;
using Tirtasona.Online.Database;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Http;

public class EventStreamTests
{
    [Fact]
    public async Task Streams_the_value_then_every_change_at_or_below_the_path()
    {
        await using var server = await TestServer.StartAsync();
        await server.PutAsync("db/ChatData/000001.json", ChatEntries.Entry(message: "lama"));
        await using var stream = await EventStreamClient.OpenAsync(server, "db/ChatData.json");

        var first = await stream.NextAsync();
        Assert.Equal("put", first.Name);
        Assert.Equal("/", first.Path);
        Assert.Equal("lama", first.Data.GetProperty("000001").GetProperty("Message").GetString());

        await server.PutAsync("db/ChatData/000002.json", ChatEntries.Entry(message: "baru"));
        await server.PutAsync("db/Multiplayer_AllUser_CCU/0001.json", "1");
        await server.PutAsync("db/ChatFilter/kata.json", "true", admin: true);
        await server.PutAsync("db/ChatData/000001/Message.json", "\"lama\"");

        var added = await stream.NextAsync();
        Assert.Equal(("put", "/000002"), (added.Name, added.Path));
        Assert.Equal("baru", added.Data.GetProperty("Message").GetString());
        // Changes elsewhere are not sent; the next event is the write-back below ChatData.
        var inner = await stream.NextAsync();
        Assert.Equal(("put", "/000001/Message"), (inner.Name, inner.Path));
        Assert.Equal("lama", inner.Data.GetString());
    }

    [Fact]
    public async Task A_write_above_the_path_sends_the_new_value_of_the_path()
    {
        await using var server = await TestServer.StartAsync();
        await using var stream = await EventStreamClient.OpenAsync(server, "db/GameAdministratorData/Area/inner.json");
        Assert.Equal(JsonValueKind.Null, (await stream.NextAsync()).Data.ValueKind);

        await server.PutAsync("db/GameAdministratorData/Area.json", """{"inner":{"x":1},"other":2}""", admin: true);
        var change = await stream.NextAsync();
        Assert.Equal("/", change.Path);
        Assert.Equal("""{"x":1}""", change.Data.GetRawText());

        await server.SendAsync(HttpMethod.Delete, "db/GameAdministratorData/Area.json", admin: true);
        Assert.Equal(JsonValueKind.Null, (await stream.NextAsync()).Data.ValueKind);
    }

    [Fact]
    public async Task Sends_a_keep_alive_every_thirty_seconds()
    {
        await using var server = await TestServer.StartAsync();
        await using var stream = await EventStreamClient.OpenAsync(server, "db/ChatData.json");
        await stream.NextAsync();
        Assert.True(await server.Clock.WaitForTimerAsync());

        server.Clock.Advance(TimeSpan.FromSeconds(29));
        await server.PutAsync("db/ChatData/000001.json", ChatEntries.Entry());
        Assert.Equal("put", (await stream.NextAsync()).Name);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("keep-alive", (await stream.NextAsync()).Name);
    }

    [Fact]
    public async Task Paths_that_cannot_be_read_are_not_streamed()
    {
        await using var server = await TestServer.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url("db/Secret.json"));
        request.Headers.Accept.ParseAdd("text/event-stream");
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, response.StatusCode);
    }
}
