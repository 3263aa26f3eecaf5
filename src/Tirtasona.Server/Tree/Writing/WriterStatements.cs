using System.Data.Common;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// The writer's statements, prepared once: a write then costs a handful of index lookups, not SQL parsing. The SQL is
/// common to SQLite and PostgreSQL; only the statement that opens a transaction differs. A row is addressed by its
/// parent's path and its own order key (@a, @s); the rows below a node by their parent (@p, or the range @lo to @hi).
/// Where writers on other servers share the database (<paramref name="shared"/>), the statements that remove rows the
/// batch holds no lock of its own for skip those whose path another writer holds (see PathLocks), and a node's row
/// that another writer creates at the same time is created once.
/// </summary>
internal sealed class WriterStatements : IDisposable
{
    // A chat entry is one row; a larger value goes in statements of up to this many rows.
    private const int RowsPerInsert = 8;

    /// <summary>
    /// Indexed by row count, so insertNodes[3] inserts three rows; slot 0 stays null because
    /// InsertNodes never asks for zero rows.
    /// </summary>
    private readonly Statement?[] insertNodes = new Statement?[RowsPerInsert + 1];
    private readonly DbConnection connection;

    public WriterStatements(DbConnection connection, string begin, string[]? beginParameters = null, bool shared = false)
    {
        this.connection = connection;
        Begin = new(connection, begin, beginParameters ?? []);
        Commit = new(connection, "COMMIT");
        Rollback = new(connection, "ROLLBACK");
        LastChildBelow = new(connection, "SELECT sort FROM tree WHERE parent = @p AND sort < @hi ORDER BY sort DESC LIMIT 1", "@p", "@hi");
        RemoveChildrenBelow = new(connection,
            "DELETE FROM tree WHERE parent = @p AND sort < @hi" + (shared ? " AND " + TryLock("@p || '/' || " + KeyOfSortSql) : "")
            + " RETURNING sort, CASE WHEN value IS NULL THEN 1 ELSE 0 END", "@p", "@hi");
        CreatedAt = new(connection, "SELECT created FROM tree WHERE parent = @a AND sort = @s", "@a", "@s");
        DeleteRow = new(connection, "DELETE FROM tree WHERE parent = @a AND sort = @s", "@a", "@s");
        DeleteBelow = new(connection, "DELETE FROM tree WHERE parent = @p OR (parent > @lo AND parent < @hi)", "@p", "@lo", "@hi");
        InsertObject = new(connection, "INSERT INTO tree(parent, sort, value) VALUES(@a, @s, NULL)" + (shared ? " ON CONFLICT DO NOTHING" : ""), "@a", "@s");
        ClearValue = new(connection, "UPDATE tree SET value = NULL WHERE parent = @a AND sort = @s", "@a", "@s");
        PruneObject = new(connection,
            "DELETE FROM tree WHERE parent = @a AND sort = @s AND value IS NULL AND NOT EXISTS (SELECT 1 FROM tree WHERE parent = @p)"
            + (shared ? " AND " + TryLock("@p") : ""), "@a", "@s", "@p");
        SaveVersion = new(connection, "UPDATE meta SET value = @v WHERE name = 'version'", "@v");
    }

    // The key of a row from its order key (TreeSchema.KeyOfSort), and the path lock of a path (PathLocks).
    private const string KeyOfSortSql = "CASE WHEN left(sort, 1) = '0' THEN substr(sort, strpos(sort, ' ') + 1) ELSE substr(sort, 2) END";

    private static string TryLock(string path) => $"pg_try_advisory_xact_lock(hashtextextended({path}, 0))";

    public Statement Begin { get; }
    public Statement Commit { get; }
    public Statement Rollback { get; }
    public Statement LastChildBelow { get; }

    /// <summary>Removes the children that sort before @hi, and names each, with whether it had rows below it.</summary>
    public Statement RemoveChildrenBelow { get; }

    public Statement CreatedAt { get; }
    public Statement DeleteRow { get; }
    public Statement DeleteBelow { get; }
    public Statement InsertObject { get; }

    /// <summary>Turns a row that held a value into an object stored as rows; its creation time stays.</summary>
    public Statement ClearValue { get; }

    /// <summary>Removes an object stored as rows that has no child rows left.</summary>
    public Statement PruneObject { get; }

    public Statement SaveVersion { get; }

    /// <summary>Stores the rows with as few statements as their number allows: each statement costs more than its rows.</summary>
    /// <param name="created">The creation time of the first row, when the rules asked for it to be noted.</param>
    public void InsertNodes(IReadOnlyList<TreeJson.Row> rows, long? created, WriteBuffer buffer)
    {
        for (var start = 0; start < rows.Count; start += RowsPerInsert)
        {
            var count = Math.Min(RowsPerInsert, rows.Count - start);
            var values = new object?[4 * count];
            for (var i = 0; i < count; i++)
            {
                var row = rows[start + i];
                (values[4 * i], values[(4 * i) + 1], values[(4 * i) + 2]) = (row.Parent, row.Sort, row.Value);
                values[(4 * i) + 3] = start + i == 0 ? created : null;
            }
            buffer.Add(insertNodes[count] ??= PrepareInsert(count), values);
        }
    }

    private Statement PrepareInsert(int rows)
    {
        var names = Enumerable.Range(0, rows).Select(i => new[] { $"@a{i}", $"@s{i}", $"@v{i}", $"@c{i}" }).ToArray();
        var tuples = names.Select(row => "(" + string.Join(", ", row) + ")");
        return new(connection, "INSERT INTO tree(parent, sort, value, created) VALUES " + string.Join(", ", tuples), [.. names.SelectMany(row => row)]);
    }

    public void Dispose()
    {
        Statement[] all =
        [
            Begin, Commit, Rollback, LastChildBelow, RemoveChildrenBelow, CreatedAt, DeleteRow, DeleteBelow, InsertObject, ClearValue,
            PruneObject, SaveVersion, .. insertNodes.OfType<Statement>(),
        ];
        foreach (var statement in all)
        {
            statement.Dispose();
        }
    }
}
