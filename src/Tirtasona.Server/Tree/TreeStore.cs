/*
 * Reads and replaces subtrees of the stored tree. Read and ReadChildren each open their own
 * connection and a deferred transaction, and do not wait for writeLock. WriteAsync queues callers
 * on that lock and runs Write on the one writer connection, in a fixed order: test the request's
 * conditions, ask the rules, delete the old subtree, insert the new rows or prune emptied
 * ancestors, raise the version, read the result back, commit, publish. The private ReadJson
 * rebuilds values from leaf rows for reads, writes and rules alike.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tirtasona.Server.Changes;

namespace Tirtasona.Server.Tree;

/// <summary>
/// The JSON tree in SQLite: one row per node, keyed by its full path, with an index on (parent, order key)
/// so ordered and limited child queries cost O(log n + k). Every write is one immediate transaction.
/// </summary>
public sealed class TreeStore : IAsyncDisposable
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS nodes(path TEXT PRIMARY KEY, parent TEXT NOT NULL, sort TEXT NOT NULL, value TEXT) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS nodes_children ON nodes(parent, sort);
        CREATE TABLE IF NOT EXISTS created(path TEXT PRIMARY KEY, at_ticks INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS meta(name TEXT PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;
        INSERT OR IGNORE INTO meta(name, value) VALUES('version', 0);
        """;

    private readonly string connectionString;
    /// <summary>
    /// Apart from construction and disposal, used only while writeLock is held, by Write, its
    /// helpers and RuleView.
    /// </summary>
    private readonly SqliteConnection writer;
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly TimeProvider clock;
    private readonly IChangeFeed feed;
    private readonly IWriteRules rules;

    /// <summary>
    /// SQLite's result code for a database that cannot grow, which includes reaching
    /// max_page_count.
    /// </summary>
    private const int SqliteFull = 13;

    /// <param name="maxBytes">The most the database file may grow to; writes beyond it answer <see cref="WriteStatus.StorageFull"/>.</param>
    public TreeStore(string dataDir, TimeProvider clock, IChangeFeed feed, IWriteRules rules, long maxBytes)
    {
        Directory.CreateDirectory(dataDir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "tree.db"),
            Pooling = true,
        }.ToString();
        this.clock = clock;
        this.feed = feed;
        this.rules = rules;
        writer = new SqliteConnection(connectionString);
        writer.Open();
        // FULL makes every acknowledged write survive a power cut, not only a crash of the process.
        Execute(writer, null, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;");
        Execute(writer, null, Schema);
        using var pageSizeQuery = new SqliteCommand("PRAGMA page_size", writer);
        var pageSize = (long)pageSizeQuery.ExecuteScalar()!;
        // The byte limit is rounded down to whole pages: 10,000,000 bytes at 4,096 a page gives
        // 2,441. Math.Max keeps a limit below one page from becoming zero. The setting belongs to
        // the connection, which suffices as this one makes the tree's writes.
        Execute(writer, null, $"PRAGMA max_page_count = {Math.Max(1, maxBytes / pageSize)}");
    }

    public IChangeFeed Feed => feed;

    /// <summary>The value at the path as canonical JSON, and the store version it was read at.</summary>
    public (string Json, long Version) Read(NodePath path)
    {
        using var connection = OpenReader();
        // Both queries see one snapshot, so the version matches the value even if a write commits
        // between them.
        using var tx = connection.BeginTransaction(deferred: true);
        var version = ReadVersion(connection, tx);
        var json = ReadJson(connection, tx, path);
        return (json, version);
    }

    /// <summary>The first or last <paramref name="limit"/> children in key order, as one JSON object (or "null").</summary>
    public string ReadChildren(NodePath path, int limit, bool fromEnd)
    {
        using var connection = OpenReader();
        // Holds one snapshot for the key list and the later read of each child, so a child removed
        // meanwhile still reads as it was listed.
        using var tx = connection.BeginTransaction(deferred: true);
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = fromEnd
            ? "SELECT path FROM nodes WHERE parent = $p ORDER BY sort DESC LIMIT $n"
            : "SELECT path FROM nodes WHERE parent = $p ORDER BY sort ASC LIMIT $n";
        command.Parameters.AddWithValue("$p", path.Text);
        command.Parameters.AddWithValue("$n", limit);
        var children = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                children.Add(reader.GetString(0));
            }
        }
        if (children.Count == 0)
        {
            return TreeJson.Null;
        }
        if (fromEnd)
        {
            children.Reverse();
        }
        return TreeJson.WriteObject(children.Select(child =>
            (child[(child.LastIndexOf('/') + 1)..], ReadJson(connection, tx, NodePath.Parse(child)!))));
    }

    public async Task<WriteResult> WriteAsync(WriteRequest request, CancellationToken cancellationToken)
    {
        // Outside the try: if the wait is cancelled the lock was not taken, and releasing it would
        // let two writers in.
        await writeLock.WaitAsync(cancellationToken);
        try
        {
            return Write(request);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteFull)
        {
            // The transaction was disposed without a commit as the exception left Write, so the
            // tree is unchanged. The result carries null, not the value at the path.
            return new WriteResult(WriteStatus.StorageFull, TreeJson.Null, ETag.Of(TreeJson.Null), "the server's storage is full");
        }
        finally
        {
            writeLock.Release();
        }
    }

    private WriteResult Write(WriteRequest request)
    {
        var path = request.Path;
        // An immediate transaction takes SQLite's write lock before the first read, so what the
        // conditions and rules look at is what gets replaced.
        using var tx = writer.BeginTransaction(deferred: false);
        var current = ReadJson(writer, tx, path);
        var currentTag = ETag.Of(current);
        // A missing value reads as null, so IfMatch can also name the tag of null, and
        // IfNoneMatchAny passes only where there is no value.
        var conditionFailed = (request.IfMatch is not null && request.IfMatch != currentTag)
            || (request.IfNoneMatchAny && current != TreeJson.Null);
        if (conditionFailed)
        {
            return new WriteResult(WriteStatus.ConditionFailed, current, currentTag, "condition failed");
        }
        var view = new RuleView(this, tx);
        var verdict = rules.Check(request, current, view);
        if (!verdict.Allowed)
        {
            return new WriteResult(WriteStatus.Refused, current, currentTag, verdict.Reason);
        }

        // Must come after the rules, which look at the old tree, and before InsertRows, whose
        // plain INSERT would collide with old rows on the primary key.
        RemoveSubtree(tx, path);
        var rows = new List<TreeJson.Row>();
        if (!request.IsRemoval && !path.IsRoot)
        {
            TreeJson.Flatten(request.Value!.Value, path.Text, path.Parent.Text, path.Key, rows);
        }
        else if (!request.IsRemoval)
        {
            // The root has no row of its own, so each member becomes a top-level node:
            // {"a":{"b":1}} adds /a/b and /a. The value has to be an object here.
            foreach (var member in request.Value!.Value.EnumerateObject())
            {
                TreeJson.Flatten(member.Value, "/" + member.Name, "", member.Name, rows);
            }
        }
        // Empty after a removal, but also when the value was null or held nothing but nulls and
        // empty containers; such a write therefore acts as a removal.
        if (rows.Count > 0)
        {
            EnsureAncestors(tx, path);
            InsertRows(tx, rows);
            // RemoveSubtree cleared the creation times of the path and below; this puts one back
            // for the path alone.
            if (verdict.RecordCreation)
            {
                Execute(writer, tx, "INSERT OR REPLACE INTO created(path, at_ticks) VALUES($p, $t)",
                    ("$p", path.Text), ("$t", clock.GetUtcNow().UtcTicks));
            }
        }
        else
        {
            PruneEmptyAncestors(tx, path);
        }
        Execute(writer, tx, "UPDATE meta SET value = value + 1 WHERE name = 'version'");
        var version = ReadVersion(writer, tx);
        // Read back because the stored form can differ from the body: ["x",null] comes out as
        // {"0":"x"}.
        var written = ReadJson(writer, tx, path);
        // Commit precedes Publish so that a failed commit announces nothing.
        tx.Commit();
        // Still under the write lock, so streams see changes in commit order.
        feed.Publish(new TreeChange(path, written, version));
        return new WriteResult(WriteStatus.Written, written, ETag.Of(written), null);
    }

    private void RemoveSubtree(SqliteTransaction tx, NodePath path)
    {
        var (low, high) = DescendantRange(path);
        foreach (var table in new[] { "nodes", "created" })
        {
            // A table name cannot be a parameter, so it comes from the fixed list above. The range
            // leaves out the path itself, hence the separate equality test.
            Execute(writer, tx, $"DELETE FROM {table} WHERE path = $p OR (path > $lo AND path < $hi)",
                ("$p", path.Text), ("$lo", low), ("$hi", high));
        }
    }

    private void EnsureAncestors(SqliteTransaction tx, NodePath path)
    {
        // Writing below a leaf turns the leaf into an object, as in any JSON tree.
        for (var ancestor = path.Parent; !ancestor.IsRoot; ancestor = ancestor.Parent)
        {
            // ReadJson answers null for a path without a row, so each object above the new value
            // needs one. With /a holding 5, a write to /a/b clears that 5 and keeps the row; an
            // ancestor that is already an object stays as it was.
            Execute(writer, tx,
                "INSERT INTO nodes(path, parent, sort, value) VALUES($p, $parent, $s, NULL) ON CONFLICT(path) DO UPDATE SET value = NULL",
                ("$p", ancestor.Text), ("$parent", ancestor.Parent.Text), ("$s", SortKey.Of(ancestor.Key)));
        }
    }

    private void PruneEmptyAncestors(SqliteTransaction tx, NodePath path)
    {
        // An object with no children left is no value at all.
        for (var ancestor = path.Parent; !ancestor.IsRoot; ancestor = ancestor.Parent)
        {
            // Removes the ancestor only if it is an object and has no children. After /a/b/c goes,
            // /a/b goes too when c was its only child, and then /a is tested.
            var deleted = Execute(writer, tx,
                "DELETE FROM nodes WHERE path = $p AND value IS NULL AND NOT EXISTS (SELECT 1 FROM nodes WHERE parent = $p)",
                ("$p", ancestor.Text));
            if (deleted == 0)
            {
                return;
            }
        }
    }

    private void InsertRows(SqliteTransaction tx, List<TreeJson.Row> rows)
    {
        using var command = writer.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "INSERT INTO nodes(path, parent, sort, value) VALUES($p, $parent, $s, $v)";
        var p = command.Parameters.Add("$p", SqliteType.Text);
        var parent = command.Parameters.Add("$parent", SqliteType.Text);
        var sort = command.Parameters.Add("$s", SqliteType.Text);
        var value = command.Parameters.Add("$v", SqliteType.Text);
        foreach (var row in rows)
        {
            p.Value = row.Path;
            parent.Value = row.Parent;
            sort.Value = row.Sort;
            value.Value = (object?)row.Value ?? DBNull.Value;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// For /a the bounds are /a/ and /a0: /a/b lies between them, while /ab sorts after /a0 and /a
    /// itself before /a/.
    /// </summary>
    private static (string Low, string High) DescendantRange(NodePath path) =>
        // Keys cannot hold '/', and '0' is the character after '/', so this range is exactly the descendants.
        (path.Text + "/", path.Text + "0");

    private static string ReadJson(SqliteConnection connection, SqliteTransaction tx, NodePath path)
    {
        if (!path.IsRoot)
        {
            using var exact = connection.CreateCommand();
            exact.Transaction = tx;
            exact.CommandText = "SELECT value FROM nodes WHERE path = $p";
            exact.Parameters.AddWithValue("$p", path.Text);
            using var reader = exact.ExecuteReader();
            if (!reader.Read())
            {
                return TreeJson.Null;
            }
            // A stored text means a leaf, returned as is; NULL marks an object, which is rebuilt
            // below.
            if (!reader.IsDBNull(0))
            {
                return reader.GetString(0);
            }
        }
        var (low, high) = DescendantRange(path);
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        // No ORDER BY is needed, since TreeNode sorts as it writes, and object rows are skipped
        // because the leaf paths already name them.
        command.CommandText = "SELECT path, value FROM nodes WHERE path > $lo AND path < $hi AND value IS NOT NULL";
        command.Parameters.AddWithValue("$lo", low);
        command.Parameters.AddWithValue("$hi", high);
        var root = new TreeNode();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var relative = reader.GetString(0)[(path.Text.Length + 1)..].Split('/');
                var node = root;
                foreach (var segment in relative)
                {
                    node = node.GetOrAdd(segment);
                }
                node.Leaf = reader.GetString(1);
            }
        }
        return TreeJson.Write(root);
    }

    private static long ReadVersion(SqliteConnection connection, SqliteTransaction tx)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "SELECT value FROM meta WHERE name = 'version'";
        return (long)command.ExecuteScalar()!;
    }

    private static int Execute(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command.ExecuteNonQuery();
    }

    private SqliteConnection OpenReader()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    public ValueTask DisposeAsync()
    {
        // Idle pooled readers would otherwise keep the database files open after the server stops.
        SqliteConnection.ClearPool(writer);
        writer.Dispose();
        writeLock.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Answers the rules from the writer's open transaction, so they see the tree as it stands
    /// before the change. It is of use only during Check: once Write returns, the transaction is
    /// gone.
    /// </summary>
    private sealed class RuleView(TreeStore store, SqliteTransaction tx) : IRuleView
    {
        public DateTimeOffset Now => store.clock.GetUtcNow();

        public string ReadJson(NodePath path) => TreeStore.ReadJson(store.writer, tx, path);

        public IReadOnlyList<string> ChildKeys(NodePath path)
        {
            using var command = store.writer.CreateCommand();
            command.Transaction = tx;
            command.CommandText = "SELECT path FROM nodes WHERE parent = $p ORDER BY sort";
            command.Parameters.AddWithValue("$p", path.Text);
            var keys = new List<string>();
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var child = reader.GetString(0);
                keys.Add(child[(child.LastIndexOf('/') + 1)..]);
            }
            return keys;
        }

        public DateTimeOffset? CreatedAt(NodePath path)
        {
            using var command = store.writer.CreateCommand();
            command.Transaction = tx;
            command.CommandText = "SELECT at_ticks FROM created WHERE path = $p";
            command.Parameters.AddWithValue("$p", path.Text);
            var ticks = command.ExecuteScalar();
            // Ticks were stored in UTC, hence the zero offset; null means no creation time is
            // recorded.
            return ticks is long t ? new DateTimeOffset(t, TimeSpan.Zero) : null;
        }

        public string? LastNumericChildKey(NodePath parent, int maxDigits)
        {
            using var command = store.writer.CreateCommand();
            command.Transaction = tx;
            // Nothing here parses a key: the query takes the child with the highest sort key below
            // the bound that SortKey gives for maxDigits, so a change to how SortKey orders keys
            // changes this result. Null comes back when no child sorts below the bound.
            command.CommandText = "SELECT path FROM nodes WHERE parent = $p AND sort < $hi ORDER BY sort DESC LIMIT 1";
            command.Parameters.AddWithValue("$p", parent.Text);
            command.Parameters.AddWithValue("$hi", SortKey.AfterNumbersOf(maxDigits));
            return command.ExecuteScalar() is string child ? child[(child.LastIndexOf('/') + 1)..] : null;
        }
    }
}
