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

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? scratch;

    [ThreadStatic]
    private static Utf8JsonWriter? scratchWriter;

    private readonly Node? root;

    // Rows relative to the value's place: the value's own row has no parent, the rows below it a parent such as "/a".
    private readonly List<(string? Parent, string Sort, string? Value)> rows = [];

    private PreparedValue(Node? root)
    {
        this.root = root;
        Json = root is null ? TreeJson.Null : Write(root);
        ETag = Tree.ETag.Of(Json);
        if (root is not null && IsPacked(root))
        {
            // The value's own row holds what was just written.
            rows.Add((null, "", Json));
        }
        else if (root is not null)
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
        var list = new List<TreeJson.Row>();
        AddRowsAt(path, list);
        return list;
    }

    /// <summary>Adds the rows of <see cref="At"/> to <paramref name="into"/>.</summary>
    public void AddRowsAt(NodePath path, List<TreeJson.Row> into)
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
            foreach (var (parent, sort, value) in top)
            {
                into.Add(new TreeJson.Row(parent!, sort, value));
            }
            return;
        }
        var text = path.Text;
        foreach (var (parent, sort, value) in rows)
        {
            into.Add(parent is null ? new TreeJson.Row(path.Parent.Text, SortKey.Of(path.Key), value) : new TreeJson.Row(text + parent, sort, value));
        }
    }

    /// <summary>A leaf, or an object of few enough leaves to be kept in one row.</summary>
    private static bool IsPacked(Node node)
    {
        if (node.Leaf is not null)
        {
            return true;
        }
        if (node.Members!.Count > TreeJson.MaxPackedMembers)
        {
            return false;
        }
        foreach (var member in node.Members)
        {
            if (member.Child.Leaf is null)
            {
                return false;
            }
        }
        return true;
    }

    private static void AddRows(Node node, string? parent, string sort, string path, List<(string? Parent, string Sort, string? Value)> into)
    {
        if (IsPacked(node))
        {
            into.Add((parent, sort, node.Leaf ?? Write(node)));
            return;
        }
        into.Add((parent, sort, null));
        foreach (var (key, childSort, child) in node.Members!)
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
                var members = new List<(string Key, string Sort, Node Child)>();
                foreach (var member in value.EnumerateObject())
                {
                    if (Build(member.Value) is { } child)
                    {
                        var key = member.Name;
                        members.Add((key, SortKey.Of(key), child));
                    }
                }
                return Object(members);
            case JsonValueKind.Array:
                var items = new List<(string Key, string Sort, Node Child)>();
                var index = 0;
                foreach (var item in value.EnumerateArray())
                {
                    var key = index++.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    if (Build(item) is { } child)
                    {
                        items.Add((key, SortKey.Of(key), child));
                    }
                }
                return Object(items);
            default:
                return new Node(value.GetRawText(), null);
        }
    }

    private static Node? Object(List<(string Key, string Sort, Node Child)> members)
    {
        if (members.Count == 0)
        {
            return null;
        }
        members.Sort(static (a, b) => string.CompareOrdinal(a.Sort, b.Sort));
        return new Node(null, members);
    }

    private static string Write(Node node)
    {
        // One buffer and writer for each thread that prepares values: a thread writes one value at a time.
        var buffer = scratch ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = scratchWriter ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        Write(node, writer);
        writer.Flush();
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
