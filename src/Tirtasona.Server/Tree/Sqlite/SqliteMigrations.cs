using Microsoft.Data.Sqlite;

namespace Tirtasona.Server.Tree.Sqlite;

/// <summary>
/// The database file's schema in numbered steps, the number kept in the file (<c>PRAGMA user_version</c>). A fresh
/// file takes every step; a file an older server wrote takes the steps it lacks, once, at start. Steps are only ever
/// added: a released step never changes.
/// </summary>
internal static class SqliteMigrations
{
    private static readonly string[] Steps =
    [
        // A row per node keyed by its full path, with an index on (parent, order key), and creation times in a table of their own.
        """
        CREATE TABLE IF NOT EXISTS nodes(path TEXT PRIMARY KEY, parent TEXT NOT NULL, sort TEXT NOT NULL, value TEXT) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS nodes_children ON nodes(parent, sort);
        CREATE TABLE IF NOT EXISTS created(path TEXT PRIMARY KEY, at_ticks INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS meta(name TEXT PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;
        INSERT OR IGNORE INTO meta(name, value) VALUES('version', 0);
        """,
        // Rows keyed by (parent, order key) with the creation time beside the value: no full path, no second index.
        // The rows keep their form (an entry stays a row per leaf) and read back the same.
        """
        CREATE TABLE tree(parent TEXT NOT NULL, sort TEXT NOT NULL, value TEXT, created INTEGER, PRIMARY KEY(parent, sort)) WITHOUT ROWID;
        INSERT INTO tree(parent, sort, value, created) SELECT n.parent, n.sort, n.value, c.at_ticks FROM nodes n LEFT JOIN created c ON c.path = n.path;
        DROP TABLE created;
        DROP TABLE nodes;
        """,
    ];

    /// <summary>Brings the file up to date; a file that took steps is compacted afterwards, since they drop old tables.</summary>
    public static void Apply(SqliteConnection connection)
    {
        var applied = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
        if (applied == 0 && Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE name = 'nodes'"), System.Globalization.CultureInfo.InvariantCulture) > 0)
        {
            // Servers before these steps were numbered left the first step's tables and no number.
            applied = 1;
        }
        if (applied >= Steps.Length)
        {
            return;
        }
        var existing = applied > 0;
        Run(connection, "BEGIN IMMEDIATE");
        try
        {
            for (var step = applied; step < Steps.Length; step++)
            {
                Run(connection, Steps[step]);
            }
            Run(connection, $"PRAGMA user_version = {Steps.Length}");
            Run(connection, "COMMIT");
        }
        catch
        {
            Run(connection, "ROLLBACK");
            throw;
        }
        if (existing)
        {
            Run(connection, "VACUUM");
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
