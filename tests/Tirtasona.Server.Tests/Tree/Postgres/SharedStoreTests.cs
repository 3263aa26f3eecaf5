/*
 * Checks that several server nodes can share one PostgreSQL database without clashing. One test
 * posts chat entries through two running nodes at once and compares keys and contents; the other
 * starts four nodes together on an empty database and compares the seed each one serves.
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
        // Even numbers go to the first node and odd ones to the second, all started without
        // waiting, so the two nodes compete for the next key.
        var keys = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(async () =>
        {
            var (status, body, _) = await (i % 2 == 0 ? first : second).SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry(message: $"pesan {i}"));
            Assert.Equal(HttpStatusCode.OK, status);
            return JsonDocument.Parse(body).RootElement.GetProperty("name").GetString();
        })));

        // Six-digit padding makes ordinal order the same as numeric order. The sorted keys must be
        // exactly 000001 to 000200, so a duplicate or a gap fails, while the order of completion
        // does not matter.
        Assert.Equal(Enumerable.Range(1, 200).Select(n => n.ToString("D6")), keys.Order(StringComparer.Ordinal));
        Assert.Equal((await first.GetAsync("db/ChatData.json")).Body, (await second.GetAsync("db/ChatData.json")).Body);
    }

    [Theory, PostgresStore]
    public async Task Nodes_starting_together_on_an_empty_database_create_the_schema_and_the_seed_once(TestStore store)
    {
        Assert.Equal(TestStore.Postgres, store);
        await using var database = await TestDatabase.CreateAsync();
        var dataDir = Directory.CreateTempSubdirectory("tirtasona-server-").FullName;
        // Port 0 lets the system pick a free port for each node, so all four can listen on one
        // machine.
        var nodes = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => TirtasonaServer.StartAsync(
            new ServerOptions("http://127.0.0.1:0", dataDir) { AdminToken = TestServer.Token, Store = database.ConnectionString }, CancellationToken.None)));
        try
        {
            using var http = new HttpClient();
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", TestServer.Token);
            var adminData = await Task.WhenAll(nodes.Select(node => http.GetStringAsync(new Uri(node.Address, "db/GameAdministratorData.json"))));
            // Nodes that had each written a seed of their own could serve different bodies; one
            // distinct body means they all read the same one.
            Assert.Single(adminData.Distinct());
            Assert.Contains("AdminKey", adminData[0]);
        }
        finally
        {
            // The nodes stop before their data directory is deleted, and the database is dropped
            // only when the method ends.
            foreach (var node in nodes)
            {
                await node.DisposeAsync();
            }
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
