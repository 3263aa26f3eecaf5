/*
 * Checks how the tree of JSON values behaves over HTTP: what reads back after a write or removal,
 * how keys are ordered and limited, which paths, queries and bodies are refused, and what outlives
 * a restart. Each test starts its own server, changes it through PutAsync or SendAsync and judges
 * the result by reading it back with GetAsync, where the body null means that nothing is there.
 * Tests that take a TestStore run against SQLite and PostgreSQL, which must give the same answers.
 * Writes under Area are sent as admin.
 */
using System.Net;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Http;

public class TreeEndpointTests
{
    /// <summary>
    /// Has no .json ending, so that a test can add a child path first, as in Area + "/a/b.json".
    /// </summary>
    private const string Area = "db/GameAdministratorData/Area";

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Values_read_back_at_every_depth_with_nulls_dropped_and_arrays_keyed_by_index(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        var put = await server.PutAsync(Area + ".json", """{"a":{"b":1.5,"c":[true,"x"]},"gone":null,"empty":{}}""", admin: true);
        Assert.Equal(HttpStatusCode.OK, put.Status);

        // The array [true,"x"] comes back as an object keyed "0" and "1". The names "gone" and
        // "empty" are missing because neither a null nor an empty object leaves anything stored.
        Assert.Equal("""{"a":{"b":1.5,"c":{"0":true,"1":"x"}}}""", (await server.GetAsync(Area + ".json")).Body);
        Assert.Equal("1.5", (await server.GetAsync(Area + "/a/b.json")).Body);
        Assert.Equal("null", (await server.GetAsync(Area + "/missing.json")).Body);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Removing_the_last_child_removes_empty_parents_and_writing_below_a_leaf_replaces_it(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        await server.PutAsync(Area + "/a/b.json", "1", admin: true);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Delete, Area + "/a/b.json", admin: true)).Status);
        // Writing a/b made the parent "a" as well. Once b is gone "a" has no children, so the
        // whole area reads null and not {"a":{}}.
        Assert.Equal("null", (await server.GetAsync(Area + ".json")).Body);

        await server.PutAsync(Area + "/leaf.json", "\"text\"", admin: true);
        await server.PutAsync(Area + "/leaf/inner.json", "2", admin: true);
        // The path leaf first held text. Giving it a child makes it an object, and the text is
        // lost, since a path holds either a value or children.
        Assert.Equal("""{"inner":2}""", (await server.GetAsync(Area + "/leaf.json")).Body);
    }

    /// <summary>
    /// Digit keys compare as numbers: 2, 10, 999999, 1000000. As text, "1000000" would come before
    /// "999999". A limitToLast takes keys from the end but still answers in ascending order, and a
    /// limit above the six stored keys returns them all.
    /// </summary>
    [Theory]
    [InlineData("limitToFirst=2", """["000002","000010"]""")]
    [InlineData("limitToLast=3", """["1000000","a","b"]""")]
    [InlineData("limitToFirst=4", """["000002","000010","999999","1000000"]""")]
    [InlineData("limitToLast=100", """["000002","000010","999999","1000000","a","b"]""")]
    public async Task Ordered_queries_put_digit_keys_in_numeric_order_before_other_keys(string limit, string expectedKeys)
    {
        await using var server = await TestServer.StartAsync();
        // The keys are written out of order, so an answer in order of insertion would fail.
        foreach (var key in new[] { "b", "999999", "000010", "a", "1000000", "000002" })
        {
            await server.PutAsync($"{Area}/{key}.json", $"\"{key}\"", admin: true);
        }
        var (status, body, _) = await server.GetAsync($"{Area}.json?orderBy=%22%24key%22&{limit}");
        Assert.Equal(HttpStatusCode.OK, status);
        using var document = System.Text.Json.JsonDocument.Parse(body);
        // EnumerateObject yields names in the order of the text, so the comparison checks the
        // order the server sent and not only the set of keys.
        var keys = document.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(System.Text.Json.JsonSerializer.Deserialize<string[]>(expectedKeys), keys);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task A_read_longer_than_one_flush_comes_out_whole_and_in_key_order(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        var expected = new List<string>();
        for (var i = 1; i <= 300; i++)
        {
            var message = $"pesan {i} " + new string('m', 150);
            expected.Add(message);
            // The server picks the keys, counting up from 000001, so key order is also posting
            // order and can be compared with the expected list.
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry(message: message))).Status);
        }
        var body = (await server.GetAsync("db/ChatData.json")).Body;
        // Guards the premise that the answer outgrows one flush. The messages alone come to 47,892
        // characters, just under the 49,152 needed; keys, field names and the other fields supply
        // the rest. Shorter messages or fewer entries could leave the flush untested.
        Assert.True(body.Length > 48 * 1024);
        using var document = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal(expected, document.RootElement.EnumerateObject().Select(e => e.Value.GetProperty("Message").GetString()));
        var (_, last, _) = await server.GetAsync("db/ChatData.json?orderBy=%22%24key%22&limitToLast=2");
        Assert.Equal(["000299", "000300"], System.Text.Json.JsonDocument.Parse(last).RootElement.EnumerateObject().Select(e => e.Name));
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task ETag_is_sent_only_when_asked_and_matches_the_written_value(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        var written = await server.PutAsync(Area + ".json", """{"x":1}""", admin: true);
        Assert.Null((await server.GetAsync(Area + ".json")).ETag);
        // The same read as the one above but for this header, so the header alone decides whether
        // an ETag is sent. Its value must equal the one the PUT returned.
        var tagged = await server.SendAsync(HttpMethod.Get, Area + ".json", configure: r => r.Headers.Add("X-Tree-ETag", "true"));
        Assert.NotNull(tagged.ETag);
        Assert.Equal(written.ETag, tagged.ETag);
    }

    /// <summary>
    /// The path rows cover characters not allowed in a key, both plain and percent-encoded, an
    /// empty segment and a missing .json ending. The query rows cover another order, a limit
    /// without an order, a limit of zero, one that is not a number, and both limits at once.
    /// </summary>
    [Theory]
    [InlineData("db/Chat$Data.json")]
    [InlineData("db/ChatData/00.0001.json")]
    [InlineData("db/ChatData/a%2Fb.json")]
    [InlineData("db/ChatData//000001.json")]
    [InlineData("db/ChatData/%23x.json")]
    [InlineData("db/ChatData/%5Bx%5D.json")]
    [InlineData("db/ChatData/x%01.json")]
    [InlineData("db/ChatData")]
    [InlineData("db/ChatData.json?orderBy=%22%24value%22&limitToFirst=1")]
    [InlineData("db/ChatData.json?limitToFirst=1")]
    [InlineData("db/ChatData.json?orderBy=%22%24key%22&limitToFirst=0")]
    [InlineData("db/ChatData.json?orderBy=%22%24key%22&limitToLast=ten")]
    [InlineData("db/ChatData.json?orderBy=%22%24key%22&limitToFirst=1&limitToLast=1")]
    public async Task Malformed_paths_and_queries_are_rejected(string target)
    {
        await using var server = await TestServer.StartAsync();
        var (status, body, _) = await server.GetAsync(target);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("error", body);
    }

    /// <summary>
    /// Only the first body is broken JSON. The others parse but use a name that cannot be a key:
    /// one with a dot, one with a slash, an empty one and one with a control character.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"a.b":1}""")]
    [InlineData("""{"a/b":1}""")]
    [InlineData("""{"":1}""")]
    [InlineData("""{"x\u0007":1}""")]
    public async Task Malformed_bodies_are_rejected_and_store_nothing(string body)
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PutAsync(Area + ".json", body, admin: true)).Status);
        Assert.Equal("null", (await server.GetAsync(Area + ".json")).Body);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Deeply_nested_bodies_are_rejected(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        // Forty objects inside one another around a 1, with every brace closed. The JSON is valid,
        // so depth is the only reason to refuse it.
        var deep = string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 40);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PutAsync(Area + ".json", deep, admin: true)).Status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Bodies_over_64_KiB_are_rejected_with_or_without_a_length(bool chunked)
    {
        await using var server = await TestServer.StartAsync();
        // 65,536 letters and two quotes make 65,538 bytes, two more than 64 KiB.
        var body = "\"" + new string('x', 64 * 1024) + "\"";
        var (status, _, _) = await server.PutAsync(Area + ".json", body, admin: true, configure: request =>
        {
            if (chunked)
            {
                // A chunked request carries no Content-Length, so the server cannot refuse it by
                // its headers and has to count the bytes as they arrive.
                request.Headers.TransferEncodingChunked = true;
            }
        });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal("null", (await server.GetAsync(Area + ".json")).Body);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task A_restart_loses_nothing_acknowledged(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        var adminBefore = (await server.GetAsync("db/GameAdministratorData.json")).Body;
        for (var i = 1; i <= 20; i++)
        {
            var created = await server.PutAsync($"db/ChatData/{i:D6}.json", ChatEntries.Entry(message: $"pesan {i}"));
            Assert.Equal(HttpStatusCode.OK, created.Status);
        }
        await server.PutAsync("db/Multiplayer_AllUser_CCU/0007.json", "1");
        // Taken after the last chat write and compared as text after the restart, so a lost entry,
        // a changed value or a different order would all show.
        var chatBefore = (await server.GetAsync("db/ChatData.json")).Body;

        await server.RestartAsync();

        Assert.Equal(adminBefore, (await server.GetAsync("db/GameAdministratorData.json")).Body);
        Assert.Equal(chatBefore, (await server.GetAsync("db/ChatData.json")).Body);
        Assert.Equal("1", (await server.GetAsync("db/Multiplayer_AllUser_CCU/0007.json")).Body);
        // The creation records survived too: the entries still cannot be removed early.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.SendAsync(HttpMethod.Delete, "db/ChatData/000001.json")).Status);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Health_names_the_server(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        var (status, body, _) = await server.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, status);
        // Compared with the shared constant and not with a copy of its text, so the test follows
        // when the constant changes.
        Assert.Equal(Online.Hosting.ServerIdentity.HealthBody, body);
    }
}
