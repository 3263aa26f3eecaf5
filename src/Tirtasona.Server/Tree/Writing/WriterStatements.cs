using System.Data.Common;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// The writer's statements, prepared once: a write then costs a handful of index lookups, not SQL parsing. The SQL is
/// common to SQLite and PostgreSQL; only the statement that opens a transaction differs.
/// </summary>
internal sealed class WriterStatements : IDisposable
{
    public WriterStatements(DbConnection connection, string begin)
    {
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
        UpsertAncestor = new(connection,
            "INSERT INTO nodes(path, parent, sort, value) VALUES(@p, @parent, @s, NULL) ON CONFLICT(path) DO UPDATE SET value = NULL WHERE nodes.value IS NOT NULL",
            "@p", "@parent", "@s");
        PruneAncestor = new(connection,
            "DELETE FROM nodes WHERE path = @p AND value IS NULL AND NOT EXISTS (SELECT 1 FROM nodes WHERE parent = @p)", "@p");
        InsertNode = new(connection, "INSERT INTO nodes(path, parent, sort, value) VALUES(@p, @parent, @s, @v)", "@p", "@parent", "@s", "@v");
        InsertCreated = new(connection, "INSERT INTO created(path, at_ticks) VALUES(@p, @t) ON CONFLICT(path) DO UPDATE SET at_ticks = excluded.at_ticks", "@p", "@t");
        SaveVersion = new(connection, "UPDATE meta SET value = @v WHERE name = 'version'", "@v");
        ReadVersion = new(connection, TreeSchema.ReadVersion);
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
    public Statement InsertNode { get; }
    public Statement InsertCreated { get; }
    public Statement SaveVersion { get; }
    public Statement ReadVersion { get; }

    public void Dispose()
    {
        foreach (var statement in new[]
        {
            Begin, Commit, Rollback, ExactRow, ChildKeys, LastChildBelow, ChildrenBelow, CreatedAt, DeleteNodes, DeleteCreated,
            UpsertAncestor, PruneAncestor, InsertNode, InsertCreated, SaveVersion, ReadVersion,
        })
        {
            statement.Dispose();
        }
    }
}
