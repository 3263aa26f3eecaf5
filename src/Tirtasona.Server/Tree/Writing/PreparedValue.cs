namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// A value's rows, canonical JSON and tag, worked out on the caller's thread before the write is queued: they depend
/// only on the value, so the one writer thread spends its time in the database. Rows are relative: the value's own
/// row has the path "", the rows below it "/a/b".
/// </summary>
internal sealed class PreparedValue
{
    private static readonly PreparedValue Removal = new([]);

    private readonly List<TreeJson.Row> rows;

    private PreparedValue(List<TreeJson.Row> rows)
    {
        this.rows = rows;
        Json = TreeJson.FromRows("", rows);
        ETag = Tree.ETag.Of(Json);
    }

    /// <summary>The value as it will read back: nulls and empty objects dropped, arrays keyed by index, keys in order.</summary>
    public string Json { get; }

    public string ETag { get; }

    public bool IsEmpty => rows.Count == 0;

    public static PreparedValue Of(WriteRequest request)
    {
        if (request.IsRemoval)
        {
            return Removal;
        }
        var rows = new List<TreeJson.Row>();
        TreeJson.Flatten(request.Value!.Value, "", "", "", rows);
        return new PreparedValue(rows);
    }

    /// <summary>The rows to store for the value at <paramref name="path"/>; the root itself has no row.</summary>
    public IEnumerable<TreeJson.Row> At(NodePath path)
    {
        foreach (var row in rows)
        {
            if (row.Path.Length > 0)
            {
                yield return new TreeJson.Row(path.Text + row.Path, path.Text + row.Parent, row.Sort, row.Value);
            }
            else if (!path.IsRoot)
            {
                yield return new TreeJson.Row(path.Text, path.Parent.Text, SortKey.Of(path.Key), row.Value);
            }
        }
    }
}
