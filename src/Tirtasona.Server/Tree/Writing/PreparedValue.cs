using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// A value's rows, canonical JSON and tag, worked out on the caller's thread before the write is queued: they depend
/// only on the value, so the one writer thread spends its time in the database. Nulls and empty objects are dropped,
/// arrays become index-keyed objects, and members come in key order, so the JSON is what a read gives back.
/// </summary>
internal sealed class PreparedValue
{
    private static readonly PreparedValue Removal = new(null);

    private readonly Node? root;

    // Rows relative to the value's place: the value's own row has no parent, the rows below it a parent such as "/a".
    private readonly List<(string? Parent, string Sort, string? Value)> rows = [];

    private PreparedValue(Node? root)
    {
        this.root = root;
        Json = root is null ? TreeJson.Null : Write(root);
        ETag = Tree.ETag.Of(Json);
        if (root is not null)
        {
            AddRows(root, null, "", "", rows);
        }
    }

    /// <summary>The value as it will read back.</summary>
    public string Json { get; }

    public string ETag { get; }

    public bool IsEmpty => root is null;

    public static PreparedValue Of(WriteRequest request) => request.IsRemoval ? Removal : Of(request.Value!.Value);

    public static PreparedValue Of(JsonElement value) => new(Build(value));

    /// <summary>The rows to store for the value at <paramref name="path"/>; the first is the value's own row, which the root has not.</summary>
    public IEnumerable<TreeJson.Row> At(NodePath path)
    {
        if (path.IsRoot)
        {
            // The root has no row to hold a packed value: its members are rows of their own.
            var top = new List<(string? Parent, string Sort, string? Value)>();
            if (root?.Members is { } members)
            {
                foreach (var (key, childSort, child) in members)
                {
                    AddRows(child, "", childSort, "/" + key, top);
                }
            }
            return top.Select(row => new TreeJson.Row(row.Parent!, row.Sort, row.Value));
        }
        var parent = path.Parent.Text;
        var sort = SortKey.Of(path.Key);
        var text = path.Text;
        return rows.Select(row => row.Parent is null ? new TreeJson.Row(parent, sort, row.Value) : new TreeJson.Row(text + row.Parent, row.Sort, row.Value));
    }

    private static void AddRows(Node node, string? parent, string sort, string path, List<(string? Parent, string Sort, string? Value)> into)
    {
        if (node.Leaf is not null)
        {
            into.Add((parent, sort, node.Leaf));
            return;
        }
        var members = node.Members!;
        if (members.Count <= TreeJson.MaxPackedMembers && members.All(m => m.Child.Leaf is not null))
        {
            into.Add((parent, sort, Write(node)));
            return;
        }
        into.Add((parent, sort, null));
        foreach (var (key, childSort, child) in members)
        {
            AddRows(child, path, childSort, path + "/" + key, into);
        }
    }

    /// <summary>A leaf, or an object with at least one member; null for a value that stores nothing.</summary>
    private static Node? Build(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            case JsonValueKind.Object:
            case JsonValueKind.Array:
                var members = new List<(string Key, string Sort, Node Child)>();
                foreach (var (key, item) in Members(value))
                {
                    if (Build(item) is { } child)
                    {
                        members.Add((key, SortKey.Of(key), child));
                    }
                }
                if (members.Count == 0)
                {
                    return null;
                }
                members.Sort((a, b) => string.CompareOrdinal(a.Sort, b.Sort));
                return new Node(null, members);
            default:
                return new Node(value.GetRawText(), null);
        }
    }

    private static IEnumerable<(string Key, JsonElement Value)> Members(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in value.EnumerateObject())
            {
                yield return (member.Name, member.Value);
            }
            yield break;
        }
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            yield return (i.ToString(System.Globalization.CultureInfo.InvariantCulture), item);
            i++;
        }
    }

    private static string Write(Node node)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            Write(node, writer);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Node node, Utf8JsonWriter writer)
    {
        if (node.Leaf is not null)
        {
            writer.WriteRawValue(node.Leaf, skipInputValidation: true);
            return;
        }
        writer.WriteStartObject();
        foreach (var (key, _, child) in node.Members!)
        {
            writer.WritePropertyName(key);
            Write(child, writer);
        }
        writer.WriteEndObject();
    }

    private sealed record Node(string? Leaf, List<(string Key, string Sort, Node Child)>? Members);
}
