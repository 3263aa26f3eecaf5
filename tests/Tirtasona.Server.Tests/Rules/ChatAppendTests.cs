using System.Net;
using System.Text.Json;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rules;

/// <summary>POST on ChatData: the server gives the entry the next key inside the transaction that stores it.</summary>
public class ChatAppendTests
{
    [Fact]
    public async Task AppendsTakeTheKeyAfterTheLastOneAndGrowPastSixDigits()
    {
        await using var server = await RunningServer.StartAsync();
        Assert.Equal("000001", await AppendAsync(server));
        Assert.Equal("000002", await AppendAsync(server));
        await server.PutAsync("db/ChatData/999999.json", ChatEntries.Entry(), admin: true);
        Assert.Equal("1000000", await AppendAsync(server));
        Assert.Contains("Halo semua", (await server.GetAsync("db/ChatData/1000000.json")).Body);
    }

    [Fact]
    public async Task ManyAppendsAtOnceGetContiguousKeysAndLoseNothing()
    {
        await using var server = await RunningServer.StartAsync();
        var keys = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(() => AppendAsync(server, $"pesan {i}"))));

        Assert.Equal(Enumerable.Range(1, 200).Select(n => n.ToString("D6")), keys.Order(StringComparer.Ordinal));
        using var stored = JsonDocument.Parse((await server.GetAsync("db/ChatData.json")).Body);
        var messages = stored.RootElement.EnumerateObject().Select(e => e.Value.GetProperty("Message").GetString()).Order();
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"pesan {i}").Order(), messages);
    }

    [Fact]
    public async Task AStrayKeyAnOlderServerAcceptedDoesNotStopTheChat()
    {
        await using var server = await RunningServer.StartAsync();
        await AppendAsync(server);
        await server.RestartAsync(whileStopped: () =>
        {
            OlderStore.AddChatEntry(server.DataDir, "99999999999999999999", ChatEntries.Entry());
            OlderStore.AddChatEntry(server.DataDir, "9223372036854775807", ChatEntries.Entry());
        });
        Assert.Equal("000002", await AppendAsync(server));
    }

    [Fact]
    public async Task WhenTheLastKeyIsTakenNothingMoreIsAppended()
    {
        await using var server = await RunningServer.StartAsync();
        await server.PutAsync("db/ChatData/999999999999.json", ChatEntries.Entry(), admin: true);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry())).Status);
    }

    [Theory]
    [InlineData("db/ChatData.json", """{"Sender":"a","Message":"b"}""")]
    [InlineData("db/ChatData/000001.json", null)]
    [InlineData("db/Multiplayer_AllUser_CCU.json", "1")]
    [InlineData("db/GameAdministratorData.json", "1")]
    public async Task OnlyWholeChatEntriesAreAppendedAndOnlyToTheChat(string path, string? body)
    {
        await using var server = await RunningServer.StartAsync();
        var (status, answer, _) = await server.SendAsync(HttpMethod.Post, path, body ?? ChatEntries.Entry());
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains("error", answer);
    }

    [Fact]
    public async Task TheChatKeepsItsNewestEntriesAndStreamsSeeTheOldestGo()
    {
        await using var server = await RunningServer.StartAsync(configure: options => options with { MaxChatEntries = 3 });
        for (var i = 1; i <= 3; i++)
        {
            await AppendAsync(server, $"pesan {i}");
        }
        await using var stream = await EventStreamClient.OpenAsync(server, "db/ChatData.json");
        await stream.NextAsync();

        Assert.Equal("000004", await AppendAsync(server, "pesan 4"));
        Assert.Equal(("/000004", JsonValueKind.Object), Summary(await stream.NextAsync()));
        Assert.Equal(("/000001", JsonValueKind.Null), Summary(await stream.NextAsync()));
        using var stored = JsonDocument.Parse((await server.GetAsync("db/ChatData.json")).Body);
        Assert.Equal(["000002", "000003", "000004"], stored.RootElement.EnumerateObject().Select(e => e.Name));
    }

    private static (string?, JsonValueKind) Summary((string Name, string? Path, JsonElement Data) change) => (change.Path, change.Data.ValueKind);

    private static async Task<string> AppendAsync(RunningServer server, string message = "Halo semua")
    {
        var (status, body, _) = await server.SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry(message: message));
        Assert.Equal(HttpStatusCode.OK, status);
        using var answer = JsonDocument.Parse(body);
        return answer.RootElement.GetProperty("name").GetString()!;
    }
}
