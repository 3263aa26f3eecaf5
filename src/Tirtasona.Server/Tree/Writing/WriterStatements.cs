/*
 * Holds the tree writer's SQL statements over one shared connection and turns rows into multi-row
 * inserts. The constructor creates the fixed statements; an insert for a given number of rows is
 * created on first use and then kept. InsertNodes hands its statements and values to the
 * WriteBuffer it is given, while the other statements are taken from the properties. Dispose
 * releases the statements and leaves the connection open.
 */
using System.Data.Common;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// The writer's statements, prepared once: a write then costs a handful of index lookups, not SQL parsing. The SQL is
/// common to SQLite and PostgreSQL; only the statement that opens a transaction differs.
/// </summary>
internal sealed class WriterStatements : IDisposable
{
    // A chat entry is five rows: one statement stores it. Longer values go in several.
    private const int RowsPerInsert = 8;

    /// <summary>
    /// Indexed by row count, so insertNodes[3] inserts three rows; slot 0 stays null because
    /// InsertNodes never asks for zero rows.
    /// </summary>
    private readonly Statement?[] insertNodes = new Statement?[RowsPerInsert + 1];
    private readonly DbConnection connection;

    public WriterStatements(DbConnection connection, string begin)
    {
        this.connection = connection;
        Begin = new(connection, begin);
        Commit = new(connection, "COMMIT");
        Rollback = new(connection, "ROLLBACK");
        ExactRow = new(connection, TreeSchema.ExactRow, "@p");
        ChildKeys = new(connection, "SELECT path FROM nodes WHERE parent = @p ORDER BY sort", "@p");
        LastChildBelow = new(connection, "SELECT path FROM nodes WHERE parent = @p AND sort < @hi ORDER BY sort DESC LIMIT 1", "@p", "@hi");
        ChildrenBelow = new(connection, "SELECT path FROM nodes WHERE parent = @p AND sort < @hi ORDER BY sort", "@p", "@hi");
        CreatedAt = new(connection, "SELECT at_ticks FROM created WHERE path = @p", "@p");
        DeleteNodes = new(connection, "DELETE FROM nodes WHERE path = @p OR (path > @lo AND path < @hi)", "@p", "@lo", "@hi");
        DeleteCreated = new(connection, "DELETE FROM created WHERE path = @p OR (path > @lo AND path < @hi)", "@p", "@lo", "@hi");
        // Leaves an ancestor with no value of its own. The last WHERE skips a row whose value is
        // already NULL, so repeating this for an existing parent changes nothing.
        UpsertAncestor = new(connection,
            "INSERT INTO nodes(path, parent, sort, value) VALUES(@p, @parent, @s, NULL) ON CONFLICT(path) DO UPDATE SET value = NULL WHERE nodes.value IS NOT NULL",
            "@p", "@parent", "@s");
        // A node goes only when it has neither value nor children, so a chain has to be pruned
        // from the deepest ancestor upwards: a parent stays while a child row exists.
        PruneAncestor = new(connection,
            "DELETE FROM nodes WHERE path = @p AND value IS NULL AND NOT EXISTS (SELECT 1 FROM nodes WHERE parent = @p)", "@p");
        InsertCreated = new(connection, "INSERT INTO created(path, at_ticks) VALUES(@p, @t) ON CONFLICT(path) DO UPDATE SET at_ticks = excluded.at_ticks", "@p", "@t");
        SaveVersion = new(connection, "UPDATE meta SET value = @v WHERE name = 'version'", "@v");
    }

    public Statement Begin { get; }
    public Statement Commit { get; }
    public Statement Rollback { get; }
    public Statement ExactRow { get; }
    public Statement ChildKeys { get; }
    public Statement LastChildBelow { get; }
    public Statement ChildrenBelow { get; }
    public Statement CreatedAt { get; }
    public Statement DeleteNodes { get; }
    public Statement DeleteCreated { get; }
    public Statement UpsertAncestor { get; }
    public Statement PruneAncestor { get; }
    public Statement InsertCreated { get; }
    public Statement SaveVersion { get; }

    /// <summary>Stores the rows with as few statements as their number allows: each statement costs more than its rows.</summary>
    public void InsertNodes(IReadOnlyList<TreeJson.Row> rows, WriteBuffer buffer)
    {
        // 19 rows become statements of 8, 8 and 3; an empty list adds nothing. These inserts have
        // no conflict clause, so a path already in nodes makes them fail.
        for (var start = 0; start < rows.Count; start += RowsPerInsert)
        {
            var count = Math.Min(RowsPerInsert, rows.Count - start);
            var values = new object?[4 * count];
            for (var i = 0; i < count; i++)
            {
                var row = rows[start + i];
                (values[4 * i], values[(4 * i) + 1], values[(4 * i) + 2], values[(4 * i) + 3]) = (row.Path, row.Parent, row.Sort, row.Value);
            }
            buffer.Add(insertNodes[count] ??= PrepareInsert(count), values);
        }
    }

    private Statement PrepareInsert(int rows)
    {
        var names = Enumerable.Range(0, rows).Select(i => new[] { $"@p{i}", $"@a{i}", $"@s{i}", $"@v{i}" }).ToArray();
        var tuples = names.Select(row => "(" + string.Join(", ", row) + ")");
        return new(connection, "INSERT INTO nodes(path, parent, sort, value) VALUES " + string.Join(", ", tuples), [.. names.SelectMany(row => row)]);
    }

    public void Dispose()
    {
        // OfType drops the null slots of row counts that were never used.
        Statement[] all =
        [
            Begin, Commit, Rollback, ExactRow, ChildKeys, LastChildBelow, ChildrenBelow, CreatedAt, DeleteNodes, DeleteCreated,
            UpsertAncestor, PruneAncestor, InsertCreated, SaveVersion, .. insertNodes.OfType<Statement>(),
        ];
        foreach (var statement in all)
        {
            statement.Dispose();
        }
    }
}
