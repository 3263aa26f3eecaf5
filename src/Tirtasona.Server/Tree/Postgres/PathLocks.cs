namespace Tirtasona.Server.Tree.Postgres;

/// <summary>
/// The path locks a batch takes as it begins, in place of one lock for the whole tree: writers of other servers wait only
/// for the paths they share. A write holds its path, and the nodes between it and its top-level node, exclusively (it may
/// create, unpack or remove them, and the rules read the path's value); it holds its top-level node shared (it may create
/// it, and nobody removes it meanwhile). An append to a top-level list holds the list shared: its key is its own. The rules read other paths
/// (the operator's key, the word list) as last committed, as a write just after that commit would.
/// </summary>
internal static class PathLocks
{
    public static (string[] Paths, bool[] Exclusive) For(IEnumerable<WriteRequest> batch)
    {
        var locks = new Dictionary<string, bool>(StringComparer.Ordinal);
        void Hold(NodePath path, bool exclusive) => locks[path.Text] = exclusive || locks.GetValueOrDefault(path.Text);
        foreach (var request in batch)
        {
            var path = request.Path;
            Hold(path, exclusive: !request.Append || path.Segments.Count > 1);
            for (var ancestor = path.Parent; !ancestor.IsRoot; ancestor = ancestor.Parent)
            {
                Hold(ancestor, exclusive: ancestor.Segments.Count > 1);
            }
        }
        return (locks.Keys.ToArray(), locks.Values.ToArray());
    }
}
