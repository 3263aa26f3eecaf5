namespace Tirtasona.Server.Tree;

/// <summary>
/// One row per node, keyed by its full path ("/a/b"), with an index on (parent, order key) so that a node's children
/// come out in key order and limited child queries cost O(log n + k). Objects have a null value, leaves their raw JSON.
/// </summary>
internal static class TreeSchema
{
    public const string Create = """
        CREATE TABLE IF NOT EXISTS nodes(path TEXT PRIMARY KEY, parent TEXT NOT NULL, sort TEXT NOT NULL, value TEXT) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS nodes_children ON nodes(parent, sort);
        CREATE TABLE IF NOT EXISTS created(path TEXT PRIMARY KEY, at_ticks INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS meta(name TEXT PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;
        INSERT OR IGNORE INTO meta(name, value) VALUES('version', 0);
        """;

    public const string ReadVersion = "SELECT value FROM meta WHERE name = 'version'";

    public const string ExactRow = "SELECT value FROM nodes WHERE path = @p";

    /// <summary>A page of children in key order, after the sort key <c>@after</c> ("" for the first page).</summary>
    public const string ChildrenAfter = "SELECT path, value, sort FROM nodes WHERE parent = @p AND sort > @after ORDER BY sort LIMIT @n";

    public static string KeyOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Keys cannot hold '/', and '0' is the character after '/', so this range is exactly the descendants.</summary>
    public static (string Low, string High) DescendantRange(string path) => (path + "/", path + "0");
}
