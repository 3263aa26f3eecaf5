/*
 * Runs two or more servers against one PostgreSQL database and sends them work at the same time.
 * The tests cover chat appends, conditional raises of a counter and a joint first start. Each
 * compares the end state with what a single server would have produced, reading it through more
 * than one node or through the node that did not make the first write.
 */
using System.Net;
using System.Text.Json;
using Tirtasona.Server.Hosting;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Tree.Postgres;

/// <summary>Two servers on one PostgreSQL database: their writes follow one order, as if one server took them all.</summary>
public class SharedStoreTests
{
    [Theory, PostgresStore]
    public async Task Appends_on_two_nodes_at_once_get_contiguous_keys_and_both_nodes_read_them_all(TestStore store)
    {
        await using var first = await TestServer.StartAsync(store: store);
        await using var second = await first.StartNodeBesideAsync();
        // Even numbers go to the first node and odd ones to the second; Task.Run lets the requests
        // overlap.
        var keys = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(async () =>
        {
            var (status, body, _) = await (i % 2 == 0 ? first : second).SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry(message: $"pesan {i}"));
            Assert.Equal(HttpStatusCode.OK, status);
            return JsonDocument.Parse(body).RootElement.GetProperty("name").GetString();
        })));

        // Answers come in no fixed order, so the keys are sorted first; with six digits each,
        // ordinal order is also numeric order. A duplicate or a gap among the 200 keys would break
        // the match.
        Assert.Equal(Enumerable.Range(1, 200).Select(n => n.ToString("D6")), keys.Order(StringComparer.Ordinal));
        Assert.Equal((await first.GetAsync("db/ChatData.json")).Body, (await second.GetAsync("db/ChatData.json")).Body);
    }

    /// <summary>
    /// Both nodes raise one counter at once, each from the value it read: the counter's path lock makes each raise see
    /// the one before it, so every raise is taken or refused on its condition, none fails, and none is lost.
    /// </summary>
    [Theory, PostgresStore]
    public async Task Raises_of_one_counter_on_two_nodes_at_once_each_see_the_last_and_none_is_lost(TestStore store)
    {
        const string Counter = "db/Multiplayer_AllUser_CCU/0042.json";
        await using var first = await TestServer.StartAsync(store: store);
        await using var second = await first.StartNodeBesideAsync();
        Assert.Equal(HttpStatusCode.OK, (await first.PutAsync(Counter, "1")).Status);

        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(async () =>
        {
            var node = i % 2 == 0 ? first : second;
            // The header asks for the tag along with the value, so both come from one answer and
            // If-Match ties the raise to exactly the value it was computed from.
            var (_, body, etag) = await node.SendAsync(HttpMethod.Get, Counter, configure: request => request.Headers.Add("X-Tree-ETag", "true"));
            var raised = long.Parse(body, System.Globalization.CultureInfo.InvariantCulture) + 1;
            return (await node.PutAsync(Counter, raised.ToString(System.Globalization.CultureInfo.InvariantCulture),
                configure: request => request.Headers.IfMatch.Add(System.Net.Http.Headers.EntityTagHeaderValue.Parse(etag!)))).Status;
        })));

        // 412 is the normal outcome for a raise whose value was overtaken; it is not retried.
        Assert.All(answers, status => Assert.Contains(status, new[] { HttpStatusCode.OK, HttpStatusCode.PreconditionFailed }));
        // The counter starts at 1 and each accepted raise adds one: 150 accepted raises must leave
        // 151. A lower number would mean one raise had overwritten another.
        Assert.Equal((1 + answers.Count(status => status == HttpStatusCode.OK)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            (await second.GetAsync(Counter)).Body);
    }

    [Theory, PostgresStore]
    public async Task Nodes_starting_together_on_an_empty_database_create_the_schema_and_the_seed_once(TestStore store)
    {
        Assert.Equal(TestStore.Postgres, store);
        await using var database = await TestDatabase.CreateAsync();
        var dataDir = Directory.CreateTempSubdirectory("tirtasona-server-").FullName;
        // Port 0 lets the system pick a free port for each node, so the requests below take the
        // address from the node. All four share the database and the data folder.
        var nodes = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => TirtasonaServer.StartAsync(
            new ServerOptions("http://127.0.0.1:0", dataDir) { AdminToken = TestServer.Token, Store = database.ConnectionString }, CancellationToken.None)));
        try
        {
            using var http = new HttpClient();
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", TestServer.Token);
            var adminData = await Task.WhenAll(nodes.Select(node => http.GetStringAsync(new Uri(node.Address, "db/GameAdministratorData.json"))));
            // One distinct body over four nodes means they all read the same seed; a node with a
            // seed of its own would add a second.
            Assert.Single(adminData.Distinct());
            Assert.Contains("AdminKey", adminData[0]);
        }
        finally
        {
            // The nodes stop before the folder they share is deleted.
            foreach (var node in nodes)
            {
                await node.DisposeAsync();
            }
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
