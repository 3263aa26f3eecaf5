/*
 * Breaks a running server's database connections in two ways and checks what its HTTP answers say
 * during and after. Cutting them once must go unnoticed by the next request, while refusing new
 * ones must give 503 until they are allowed again. Both tests write small numbers to one node, so
 * the value read back tells which write took effect.
 */
using System.Net;
using Tirtasona.Online.Hosting;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Tree.Postgres;

/// <summary>A server whose PostgreSQL connections are cut or refused: it says so on /health and writes again once it can.</summary>
public class StoreConnectionTests
{
    private const string Blob = "db/GameAdministratorData/Blob.json";

    [Theory, PostgresStore]
    public async Task A_server_whose_connections_were_cut_connects_again_and_its_next_read_and_write_succeed(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(Blob, "1", admin: true)).Status);
        // This read goes through before the cut, so the server has already used a connection for
        // reading when the connections are terminated.
        Assert.Equal((HttpStatusCode.OK, "1"), await ReadAsync(server));

        await server.Database!.TerminateConnectionsAsync();

        // The pool's connections died with the writer's: a read finds them dead and asks on a fresh one.
        Assert.Equal((HttpStatusCode.OK, "1"), await ReadAsync(server));
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(Blob, "2", admin: true)).Status);
        Assert.Equal((HttpStatusCode.OK, "2"), await ReadAsync(server));
        Assert.Equal((HttpStatusCode.OK, ServerIdentity.HealthBody), await HealthAsync(server));
    }

    [Theory, PostgresStore]
    public async Task While_the_store_cannot_be_reached_health_and_writes_answer_503_and_nothing_is_lost_after(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(Blob, "1", admin: true)).Status);
        try
        {
            // New connections are refused before the old ones are cut; in the other order the
            // server could reconnect in between and never see an outage.
            await server.Database!.AllowConnectionsAsync(false);
            await server.Database.TerminateConnectionsAsync();

            var (status, body) = await HealthAsync(server);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Contains("\"error\"", body);
            // The value 2 is written only here, during the outage, so reading 1 afterwards proves
            // that the failed write was neither applied nor replayed later.
            var write = await server.PutAsync(Blob, "2", admin: true);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, write.Status);
            Assert.Contains("\"error\"", write.Body);
            var read = await ReadAsync(server);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, read.Status);
            Assert.Contains("\"error\"", read.Body);
        }
        finally
        {
            // Runs even when an assertion fails, so the server is not disposed with its database
            // still closed to it.
            await server.Database!.AllowConnectionsAsync(true);
        }

        Assert.Equal(HttpStatusCode.OK, (await HealthAsync(server)).Status);
        Assert.Equal("1", (await server.GetAsync(Blob)).Body);
        // A third value keeps this write distinct from both the stored 1 and the refused 2.
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(Blob, "3", admin: true)).Status);
        Assert.Equal("3", (await server.GetAsync(Blob)).Body);
    }

    private static async Task<(HttpStatusCode Status, string Body)> HealthAsync(TestServer server)
    {
        var (status, body, _) = await server.GetAsync("health");
        return (status, body);
    }

    private static async Task<(HttpStatusCode Status, string Body)> ReadAsync(TestServer server)
    {
        var (status, body, _) = await server.GetAsync(Blob);
        return (status, body);
    }
}
