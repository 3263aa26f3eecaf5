/*
 * Checks who may write the administrator data and the chat filter, which paths are closed to
 * requests, and how a new server fills its administrator data. Writes to the operator's nodes need
 * the configured token, while reads do not. The seeding tests read the generated values back over
 * HTTP and compare them across a restart or between two servers.
 */
using System.Net;
using System.Text.Json;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rules;

public class OperatorRulesTests
{
    [Theory]
    [InlineData("db/GameAdministratorData/AppVersion.json", "\"1.3\"")]
    [InlineData("db/ChatFilter/kata.json", "true")]
    public async Task Operator_subtrees_are_writable_only_with_the_token(string path, string body)
    {
        await using var server = await TestServer.StartAsync();
        // The refused attempts come first, with no token, a wrong token and a delete, so the
        // successful PUT at the end proves that the path and body were acceptable all along.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync(path, body)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync(path, body, configure: r => r.Headers.Add("Authorization", "Bearer wrong"))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.SendAsync(HttpMethod.Delete, path)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(path, body, admin: true)).Status);
        // Compares raw text, so the body in a new row must be written exactly as the server gives
        // it back.
        Assert.Equal(body, (await server.GetAsync(path)).Body);
    }

    /// <summary>
    /// With no token configured the operator's rights are switched off, not open to everyone.
    /// </summary>
    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Without_a_configured_token_nobody_writes_operator_subtrees(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store, adminToken: null);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync("db/ChatFilter/kata.json", "true", admin: true)).Status);
        // An empty bearer value must not be taken as equal to the missing token.
        Assert.Equal(HttpStatusCode.Forbidden,
            (await server.PutAsync("db/ChatFilter/kata.json", "true", configure: r => r.Headers.Add("Authorization", "Bearer "))).Status);
    }

    /// <summary>
    /// Covers reading the root, a node the server does not know, and replacing or deleting a whole
    /// chat or counter node. The last group is refused although entries below those nodes can be
    /// written.
    /// </summary>
    [Theory]
    [InlineData("GET", "db/.json")]
    [InlineData("GET", "db/Other.json")]
    [InlineData("PUT", "db/Other.json")]
    [InlineData("PUT", "db/ChatData.json")]
    [InlineData("DELETE", "db/ChatData.json")]
    [InlineData("DELETE", "db/Multiplayer_AllUser_CCU.json")]
    public async Task Everything_else_is_refused(string method, string path)
    {
        await using var server = await TestServer.StartAsync();
        // PUT gets a non-null body, because writing null could be judged as a removal instead of a
        // write.
        var (status, _, _) = await server.SendAsync(new HttpMethod(method), path, method == "PUT" ? "{\"x\":1}" : null);
        Assert.Equal(HttpStatusCode.Forbidden, status);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task A_fresh_server_seeds_administrator_data_once_and_keeps_it(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        using var seeded = JsonDocument.Parse((await server.GetAsync("db/GameAdministratorData.json")).Body);
        Assert.Equal("Admin", seeded.RootElement.GetProperty("AdminName").GetString());
        Assert.Equal("1.2", seeded.RootElement.GetProperty("AppVersion").GetString());
        var key = seeded.RootElement.GetProperty("AdminKey").GetString()!;
        // The key is generated, so the test checks its length here and remembers the value to
        // compare after the restart.
        Assert.Equal(9, key.Length);
        Assert.Equal("null", (await server.GetAsync("db/ChatFilter.json")).Body);

        // Changes one seeded value before the restart. If seeding ran again on existing data,
        // AdminName would go back to its default and AdminKey would get a new value.
        await server.PutAsync("db/GameAdministratorData/AdminName.json", "\"Pengelola\"", admin: true);
        await server.RestartAsync();
        using var kept = JsonDocument.Parse((await server.GetAsync("db/GameAdministratorData.json")).Body);
        Assert.Equal(key, kept.RootElement.GetProperty("AdminKey").GetString());
        Assert.Equal("Pengelola", kept.RootElement.GetProperty("AdminName").GetString());
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Admin_keys_differ_between_fresh_servers(TestStore store)
    {
        await using var first = await TestServer.StartAsync(store: store);
        await using var second = await TestServer.StartAsync(store: store);
        // The bodies are compared as raw JSON strings, which differ exactly when the keys do in
        // this check, so no parsing is needed.
        Assert.NotEqual((await first.GetAsync("db/GameAdministratorData/AdminKey.json")).Body,
            (await second.GetAsync("db/GameAdministratorData/AdminKey.json")).Body);
    }
}
