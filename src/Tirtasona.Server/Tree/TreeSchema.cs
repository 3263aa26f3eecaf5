namespace Tirtasona.Server.Tree;

/// <summary>
/// One row per stored node, keyed by its parent's path and its own order key, so that a node's children come out in key
/// order and limited child queries cost O(log n + k), with no index beside the table. A row's value is the node's
/// canonical JSON when it is a leaf or an object of at most <see cref="TreeJson.MaxPackedMembers"/> leaves (a chat entry
/// is one row); an object stored as rows of its own children has a null value. <c>created</c> is the server time
/// (ticks) at which the rules asked the node's creation to be noted.
/// </summary>
internal static class TreeSchema
{
    public const string ReadVersion = "SELECT value FROM meta WHERE name = 'version'";

    public const string ExactRow = "SELECT value FROM tree WHERE parent = @a AND sort = @s";

    public const string FirstChildren = "SELECT sort, value FROM tree WHERE parent = @p ORDER BY sort LIMIT @n";

    /// <summary>The last children, in key order: an index walk from the end, turned round.</summary>
    public const string LastChildren =
        "SELECT sort, value FROM (SELECT sort, value FROM tree WHERE parent = @p ORDER BY sort DESC LIMIT @n) AS last ORDER BY sort";

    /// <summary>A page of children in key order, after the sort key <c>@after</c> ("" for the first page).</summary>
    public const string ChildrenAfter = "SELECT sort, value FROM tree WHERE parent = @p AND sort > @after ORDER BY sort LIMIT @n";

    /// <summary>
    /// The same three reads of children, leaving out those whose order key lies between @lo and @hi: a list's children
    /// not yet given to the streams.
    /// </summary>
    public const string FirstChildrenCut =
        "SELECT sort, value FROM tree WHERE parent = @p AND NOT (sort > @lo AND sort < @hi) ORDER BY sort LIMIT @n";

    public const string LastChildrenCut =
        "SELECT sort, value FROM (SELECT sort, value FROM tree WHERE parent = @p AND NOT (sort > @lo AND sort < @hi) ORDER BY sort DESC LIMIT @n) AS last ORDER BY sort";

    public const string ChildrenAfterCut =
        "SELECT sort, value FROM tree WHERE parent = @p AND sort > @after AND NOT (sort > @lo AND sort < @hi) ORDER BY sort LIMIT @n";

    /// <summary>The key whose order key <see cref="SortKey.Of"/> made.</summary>
    public static string KeyOfSort(string sort) => sort[0] == '0' ? sort[(sort.IndexOf(' ', StringComparison.Ordinal) + 1)..] : sort[1..];

    /// <summary>
    /// Keys cannot hold '/', and '0' is the character after '/', so parents in this range are exactly the descendants
    /// of <paramref name="path"/> below its children.
    /// </summary>
    public static (string Low, string High) DescendantRange(string path) => (path + "/", path + "0");
}
