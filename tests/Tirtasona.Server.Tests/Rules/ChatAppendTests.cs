/*
 * Checks how the server numbers chat entries that arrive by POST, and how it trims the chat once a
 * cap is set. The tests start their own server and mostly go through AppendAsync, which posts an
 * entry, requires success and hands back the key the server chose. They then compare that key, or
 * the stored chat read back with GET, with the expected numbering. Where a refusal is expected the
 * tests call SendAsync directly, because AppendAsync would fail on any status but OK. Most run
 * once for SQLite and once for PostgreSQL.
 */
using System.Net;
using System.Text.Json;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rules;

/// <summary>POST on ChatData: the server gives the entry the next key inside the transaction that stores it.</summary>
public class ChatAppendTests
{
    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Appends_take_the_key_after_the_last_one_and_grow_past_six_digits(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        Assert.Equal("000001", await AppendAsync(server));
        Assert.Equal("000002", await AppendAsync(server));
        // An operator's PUT moves the numbering to the end of the six-digit range without a
        // million appends. The next key is then 999999 + 1 = 1000000, so six digits is a minimum
        // width and not a limit.
        await server.PutAsync("db/ChatData/999999.json", ChatEntries.Entry(), admin: true);
        Assert.Equal("1000000", await AppendAsync(server));
        Assert.Contains("Halo semua", (await server.GetAsync("db/ChatData/1000000.json")).Body);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Many_appends_at_once_get_contiguous_keys_and_lose_nothing(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        // Task.Run starts the posts on pool threads so that they overlap. The keys come back in
        // task order, which need not be the order in which the server numbered them.
        var keys = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(() => AppendAsync(server, $"pesan {i}"))));

        // Ordinal order equals numeric order here because the keys 000001 to 000200 have the same
        // width. A duplicate or a gap would break the equality.
        Assert.Equal(Enumerable.Range(1, 200).Select(n => n.ToString("D6")), keys.Order(StringComparer.Ordinal));
        using var stored = JsonDocument.Parse((await server.GetAsync("db/ChatData.json")).Body);
        // Both sides are sorted as text, so "pesan 10" comes before "pesan 2" in each. That is
        // enough to show that the same 200 messages are stored, whichever key each one got.
        var messages = stored.RootElement.EnumerateObject().Select(e => e.Value.GetProperty("Message").GetString()).Order();
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"pesan {i}").Order(), messages);
    }

    [Fact]
    public async Task A_stray_key_an_older_server_accepted_does_not_stop_the_chat()
    {
        await using var server = await TestServer.StartAsync();
        await AppendAsync(server);
        await server.RestartAsync(whileStopped: () =>
        {
            // Twenty digits do not fit in a 64-bit integer, and the key below is the largest one
            // that does, so adding one to it would overflow. The next append must pass over both
            // and follow 000001.
            OlderStore.AddChatEntry(server.DataDir, "99999999999999999999", ChatEntries.Entry());
            OlderStore.AddChatEntry(server.DataDir, "9223372036854775807", ChatEntries.Entry());
        });
        Assert.Equal("000002", await AppendAsync(server));
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task When_the_last_key_is_taken_nothing_more_is_appended(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        // Twelve nines is the highest key the chat accepts; ChatRulesTests shows a thirteen-digit
        // key refused. With it taken there is no next key, so the POST is refused instead of
        // wrapping round or reusing a gap.
        await server.PutAsync("db/ChatData/999999999999.json", ChatEntries.Entry(), admin: true);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry())).Status);
    }

    /// <summary>
    /// The first row lacks Date and Key. The null body in the second is replaced by a valid entry,
    /// so there only the path, a single entry instead of the chat, can cause the refusal. The last
    /// two rows post to nodes other than the chat.
    /// </summary>
    [Theory]
    [InlineData("db/ChatData.json", """{"Sender":"a","Message":"b"}""")]
    [InlineData("db/ChatData/000001.json", null)]
    [InlineData("db/Multiplayer_AllUser_CCU.json", "1")]
    [InlineData("db/GameAdministratorData.json", "1")]
    public async Task Only_whole_chat_entries_are_appended_and_only_to_the_chat(string path, string? body)
    {
        await using var server = await TestServer.StartAsync();
        var (status, answer, _) = await server.SendAsync(HttpMethod.Post, path, body ?? ChatEntries.Entry());
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains("error", answer);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task The_chat_keeps_its_newest_entries_and_streams_see_the_oldest_go(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store, configure: options => options with { MaxChatEntries = 3 });
        for (var i = 1; i <= 3; i++)
        {
            await AppendAsync(server, $"pesan {i}");
        }
        await using var stream = await EventStreamClient.OpenAsync(server, "db/ChatData.json");
        // The first event is read and dropped, so that the reads below see the changes made by the
        // fourth append.
        await stream.NextAsync();

        Assert.Equal("000004", await AppendAsync(server, "pesan 4"));
        // The order matters to a listener: the new entry is announced first, then the removal of
        // the oldest as null data under its path.
        Assert.Equal(("/000004", JsonValueKind.Object), Summary(await stream.NextAsync()));
        Assert.Equal(("/000001", JsonValueKind.Null), Summary(await stream.NextAsync()));
        using var stored = JsonDocument.Parse((await server.GetAsync("db/ChatData.json")).Body);
        Assert.Equal(["000002", "000003", "000004"], stored.RootElement.EnumerateObject().Select(e => e.Name));
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Many_appends_at_once_past_the_cap_keep_exactly_the_newest_entries(TestStore store)
    {
        // Appends committed together each remove the oldest entry, which an earlier one in the same batch may have added.
        await using var server = await TestServer.StartAsync(store: store, configure: options => options with { MaxChatEntries = 7 });
        await Task.WhenAll(Enumerable.Range(0, 150).Select(i => Task.Run(() => AppendAsync(server, $"pesan {i}"))));

        // The 150 appends use the keys 000001 to 000150, and a cap of 7 leaves 150 - 7 + 1 = 144
        // as the oldest. One more append moves the window to 145 to 151.
        Assert.Equal(Enumerable.Range(144, 7).Select(n => n.ToString("D6")), await server.ChatKeysAsync());
        Assert.Equal("000151", await AppendAsync(server));
        Assert.Equal(Enumerable.Range(145, 7).Select(n => n.ToString("D6")), await server.ChatKeysAsync());
    }

    /// <summary>
    /// Reduces an event to its path and the kind of its data, which is enough to tell an added
    /// entry (Object) from a removed one (Null).
    /// </summary>
    private static (string?, JsonValueKind) Summary((string Name, string? Path, JsonElement Data) change) => (change.Path, change.Data.ValueKind);

    /// <summary>
    /// Asserts the status before parsing, so a refused append fails here and not later as a missing
    /// "name" property.
    /// </summary>
    private static async Task<string> AppendAsync(TestServer server, string message = "Halo semua")
    {
        var (status, body, _) = await server.SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry(message: message));
        Assert.Equal(HttpStatusCode.OK, status);
        using var answer = JsonDocument.Parse(body);
        return answer.RootElement.GetProperty("name").GetString()!;
    }
}
