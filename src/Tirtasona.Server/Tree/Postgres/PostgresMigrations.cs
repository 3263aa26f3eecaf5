using Npgsql;

namespace Tirtasona.Server.Tree.Postgres;

/// <summary>
/// The schema in numbered steps, each applied once and recorded in <c>schema_migrations</c>. A server starting on an
/// empty database creates everything; servers starting together wait for each other on one lock, so each step runs once.
/// Steps are only ever added: a released step never changes.
/// </summary>
internal static class PostgresMigrations
{
    /// <summary>The advisory lock that orders writers; the migrations take it too, so no write meets half a schema.</summary>
    public const string WriteLock = "7426093";

    // Text columns that hold paths and sort keys compare byte by byte, as the key ranges and the order of children need.
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE nodes(path text COLLATE "C" PRIMARY KEY, parent text COLLATE "C" NOT NULL, sort text COLLATE "C" NOT NULL, value text);
        CREATE INDEX nodes_children ON nodes(parent, sort);
        CREATE TABLE created(path text COLLATE "C" PRIMARY KEY, at_ticks bigint NOT NULL);
        CREATE TABLE meta(name text PRIMARY KEY, value bigint NOT NULL);
        INSERT INTO meta(name, value) VALUES('version', 0);
        """,
        // Rows keyed by (parent, order key) with the creation time beside the value: no full path, no second index.
        """
        CREATE TABLE tree(parent text COLLATE "C" NOT NULL, sort text COLLATE "C" NOT NULL, value text, created bigint, PRIMARY KEY(parent, sort));
        INSERT INTO tree(parent, sort, value, created) SELECT n.parent, n.sort, n.value, c.at_ticks FROM nodes n LEFT JOIN created c ON c.path = n.path;
        DROP TABLE created;
        DROP TABLE nodes;
        """,
    ];

    public static async Task ApplyAsync(NpgsqlDataSource dataSource, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await RunAsync(connection, $"""
            SELECT pg_advisory_xact_lock({WriteLock});
            CREATE TABLE IF NOT EXISTS schema_migrations(version integer PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now());
            """, cancellationToken);
        await using (var current = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_migrations", connection))
        {
            var applied = (int)(await current.ExecuteScalarAsync(cancellationToken))!;
            for (var step = applied; step < Steps.Length; step++)
            {
                await RunAsync(connection, Steps[step], cancellationToken);
                await RunAsync(connection, $"INSERT INTO schema_migrations(version) VALUES({step + 1})", cancellationToken);
            }
        }
        await transaction.CommitAsync(cancellationToken);
    }

    private static async Task RunAsync(NpgsqlConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
