using Npgsql;

namespace Tirtasona.Server.Tree.Postgres;

/// <summary>
/// The schema in numbered steps, each applied once and recorded in <c>schema_migrations</c>. A server starting on an
/// empty database creates everything; servers starting together wait for each other on one lock, so each step runs once.
/// Steps are only ever added: a released step never changes.
/// </summary>
internal static class PostgresMigrations
{
    /// <summary>The advisory lock the migrations take, so that servers starting together apply each step once.</summary>
    private const string MigrationLock = "7426093";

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
        // Writers on several servers at once: no version row that every batch updates, keys of each list from a sequence
        // of its own (created on the list's first append, numbered on from its last key), and a lock per path instead
        // of one for the whole tree (see PathLocks). A path's lock is a hash of it: two paths sharing one only wait
        // for each other. The locks are taken in one order, so that two batches never wait for each other in a circle.
        """
        DROP TABLE meta;
        CREATE TABLE lists(parent text COLLATE "C" PRIMARY KEY, sequence text NOT NULL, first bigint NOT NULL);
        CREATE FUNCTION lock_paths(paths text[], exclusive boolean[]) RETURNS void LANGUAGE plpgsql AS $$
        DECLARE
            held record;
        BEGIN
            FOR held IN SELECT hashtextextended(p, 0) AS k, bool_or(x) AS x FROM unnest(paths, exclusive) AS l(p, x) GROUP BY 1 ORDER BY 1 LOOP
                IF held.x THEN
                    PERFORM pg_advisory_xact_lock(held.k);
                ELSE
                    PERFORM pg_advisory_xact_lock_shared(held.k);
                END IF;
            END LOOP;
        END
        $$;
        """,
    ];

    public static async Task ApplyAsync(NpgsqlDataSource dataSource, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await RunAsync(connection, $"""
            SELECT pg_advisory_xact_lock({MigrationLock});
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
