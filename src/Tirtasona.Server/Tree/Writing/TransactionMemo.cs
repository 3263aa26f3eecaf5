namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// What the rules read inside the open transaction, kept until a write in it changes the answer: a batch of chat
/// entries then reads the operator's key and the last key once, not once per entry. The writer tells it every path
/// it writes or removes, and clears it whenever the transaction ends.
/// </summary>
internal sealed class TransactionMemo
{
    // Values the rules read are few (the operator's key, a filter); a batch reading many distinct paths starts over.
    private const int MaxValues = 64;

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Parent, int MaxDigits), string?> lastNumericKeys = [];
    private readonly List<((string Parent, int MaxDigits) Id, string? Key, bool Forget)> edits = [];

    public bool TryGetValue(NodePath path, out string json) => values.TryGetValue(path.Text, out json!);

    public void RememberValue(NodePath path, string json)
    {
        if (values.Count >= MaxValues)
        {
            values.Clear();
        }
        values[path.Text] = json;
    }

    /// <summary>The last numeric child key under <paramref name="parent"/>, when known; a known null means there is none.</summary>
    public bool TryGetLastNumericKey(NodePath parent, int maxDigits, out string? key) =>
        lastNumericKeys.TryGetValue((parent.Text, maxDigits), out key);

    public void RememberLastNumericKey(NodePath parent, int maxDigits, string? key) => lastNumericKeys[(parent.Text, maxDigits)] = key;

    /// <summary>A write stored a value at <paramref name="path"/>, or removed what was there.</summary>
    public void Written(NodePath path, bool removed)
    {
        var text = path.Text;
        foreach (var known in values.Keys)
        {
            if (Overlaps(known, text))
            {
                values.Remove(known);
            }
        }
        // Noted first and made after: the entries cannot change while they are looked at.
        edits.Clear();
        foreach (var (id, last) in lastNumericKeys)
        {
            var (parent, maxDigits) = id;
            if (!IsBelow(text, parent))
            {
                if (Overlaps(parent, text))
                {
                    edits.Add((id, null, Forget: true));
                }
                continue;
            }
            // The write is at or below one child of the parent: that child now exists, or may be gone.
            var child = path.Segments[Depth(parent)];
            if (removed)
            {
                if (child == last)
                {
                    edits.Add((id, null, Forget: true));
                }
                continue;
            }
            var sort = SortKey.Of(child);
            if (string.CompareOrdinal(sort, SortKey.AfterNumbersOf(maxDigits)) < 0 && (last is null || string.CompareOrdinal(sort, SortKey.Of(last)) > 0))
            {
                edits.Add((id, child, Forget: false));
            }
        }
        foreach (var (id, key, forget) in edits)
        {
            if (forget)
            {
                lastNumericKeys.Remove(id);
            }
            else
            {
                lastNumericKeys[id] = key;
            }
        }
    }

    public void Clear()
    {
        values.Clear();
        lastNumericKeys.Clear();
    }

    /// <summary>One path is the other or lies below it: writing either changes what reads of the other see.</summary>
    private static bool Overlaps(string a, string b) => a == b || IsBelow(a, b) || IsBelow(b, a);

    private static bool IsBelow(string path, string ancestor) =>
        path.Length > ancestor.Length && path.StartsWith(ancestor, StringComparison.Ordinal) && path[ancestor.Length] == '/';

    private static int Depth(string path) => path.AsSpan().Count('/');
}
