/*
 * Builds by hand a PostgreSQL database in an earlier schema, with two chat entries in it, then
 * starts a server on it. Over HTTP it checks that the entries read back and that both appends and
 * writes at a client's own key carry on from the last stored key.
 */
using System.Net;
using Npgsql;
using Tirtasona.Server.Tests.Support;
using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Tests.Tree.Postgres;

/// <summary>A database as the servers left it while every batch took one lock and raised one version row.</summary>
public sealed class EarlierSchemaTests
{
    [Theory, PostgresStore]
    public async Task A_database_of_the_single_lock_writers_reads_back_and_numbers_the_chat_on_after_its_last_key(TestStore store)
    {
        Assert.Equal(TestStore.Postgres, store);
        await using var database = await TestDatabase.CreateAsync();
        // The block closes this connection before the server starts on the database.
        await using (var connection = new NpgsqlConnection(database.ConnectionString))
        {
            await connection.OpenAsync();
            // Versions 1 and 2 are recorded as applied, to match the tables created here.
            await using var earlier = new NpgsqlCommand("""
                CREATE TABLE schema_migrations(version integer PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now());
                INSERT INTO schema_migrations(version) VALUES (1), (2);
                CREATE TABLE meta(name text PRIMARY KEY, value bigint NOT NULL);
                INSERT INTO meta(name, value) VALUES('version', 41);
                CREATE TABLE tree(parent text COLLATE "C" NOT NULL, sort text COLLATE "C" NOT NULL, value text, created bigint, PRIMARY KEY(parent, sort));
                INSERT INTO tree(parent, sort, value, created) VALUES('', @chat, NULL, NULL), ('/ChatData', @first, @entry, 1), ('/ChatData', @last, @entry, 1);
                """, connection);
            // The sort column holds the encoded form of a key, not its plain text, so the rows
            // must be seeded through SortKey.
            earlier.Parameters.AddWithValue("chat", SortKey.Of("ChatData"));
            earlier.Parameters.AddWithValue("first", SortKey.Of("000040"));
            earlier.Parameters.AddWithValue("last", SortKey.Of("000041"));
            earlier.Parameters.AddWithValue("entry", ChatEntries.Entry(message: "dulu"));
            await earlier.ExecuteNonQueryAsync();
        }
        await using var server = await TestServer.StartAsync(configure: options => options with { Store = database.ConnectionString });

        Assert.Equal(["000040", "000041"], await server.ChatKeysAsync());
        // 000041 is the last stored key, so the append gets 41 + 1, padded to six digits.
        Assert.Equal("{\"name\":\"000042\"}", (await server.SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry())).Body);
        // A client writing at its own key still takes only the next one.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync("db/ChatData/000042.json", ChatEntries.Entry())).Status);
        // 000042 was just taken by the append and is refused above; 000043 is the next one and
        // passes. The append below then gets 000044, so a write at a client's own key moves the
        // numbering on too.
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync("db/ChatData/000043.json", ChatEntries.Entry())).Status);
        Assert.Equal("{\"name\":\"000044\"}", (await server.SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry())).Body);
    }
}
