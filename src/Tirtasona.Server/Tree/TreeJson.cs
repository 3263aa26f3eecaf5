/*
 * Validate vets a body, Flatten turns a value into one row per leaf and per non-empty container,
 * and FromRows rebuilds JSON from such rows by way of TreeNode and Write. Flatten does not repeat
 * the checks on keys, text and depth that Validate makes. Arrays are not kept as arrays: their
 * items become children keyed by position, and they come back as objects.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tirtasona.Server.Tree;

/// <summary>Turns JSON bodies into stored rows and stored rows back into canonical JSON.</summary>
internal static class TreeJson
{
    public const int MaxDepth = 32;

    public const string Null = "null";

    /// <summary>One stored row: objects have a null value, leaves their raw JSON.</summary>
    public readonly record struct Row(string Path, string Parent, string Sort, string? Value);

    /// <summary>Checks every key and text of a body. Null when fine, else the reason.</summary>
    public static string? Validate(JsonElement value, int depth = 0)
    {
        // The outermost value is at depth 0, so a value with 32 containers around it passes and
        // one with 33 is refused.
        if (depth > MaxDepth)
        {
            return "value nested too deeply";
        }
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject())
                {
                    // The name is read inside the delegate because decoding it is what can throw;
                    // ReadText turns that into null.
                    if (ReadText(() => member.Name) is not { } name)
                    {
                        return InvalidText;
                    }
                    if (!Online.Tree.TreeKey.IsValid(name))
                    {
                        return $"invalid key \"{name}\"";
                    }
                    var inner = Validate(member.Value, depth + 1);
                    if (inner is not null)
                    {
                        return inner;
                    }
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray())
                {
                    var inner = Validate(item, depth + 1);
                    if (inner is not null)
                    {
                        return inner;
                    }
                }
                return null;
            case JsonValueKind.String:
                return ReadText(value.GetString) is null ? InvalidText : null;
            // Numbers, booleans and null hold no text to check.
            default:
                return null;
        }
    }

    public const string InvalidText = "a key or text is not valid Unicode (a lone surrogate or broken UTF-8)";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text, or null when the JSON holds a lone surrogate escape or bytes that are not UTF-8.</summary>
    private static string? ReadText(Func<string?> read)
    {
        try
        {
            var text = read();
            // Counting with the strict encoding throws for a lone surrogate without building the
            // bytes.
            StrictUtf8.GetByteCount(text ?? "");
            return text;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Rows for <paramref name="value"/> at <paramref name="path"/>. Nulls and empty objects add nothing; arrays become index-keyed objects.</summary>
    public static bool Flatten(JsonElement value, string path, string parent, string key, List<Row> rows)
    {
        // The result says whether anything was stored, which tells the caller if the parent needs
        // a row. At /x, {"a":[true,null],"b":{}} adds /x/a/0 with true, then /x/a and /x as
        // objects, and nothing for b.
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return false;
            case JsonValueKind.Object:
            case JsonValueKind.Array:
                var any = false;
                foreach (var (childKey, childValue) in Members(value))
                {
                    // The |= calls Flatten for each child even once any is true; a
                    // short-circuiting || would drop the later rows.
                    any |= Flatten(childValue, path + "/" + childKey, path, childKey, rows);
                }
                if (any)
                {
                    rows.Add(new Row(path, parent, SortKey.Of(key), null));
                }
                return any;
            default:
                rows.Add(new Row(path, parent, SortKey.Of(key), value.GetRawText()));
                return true;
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
            // Counts nulls too, though Flatten stores none: [1,null,2] ends up with keys 0 and 2.
            i++;
        }
    }

    /// <summary>The canonical JSON of what <see cref="Flatten"/> made of a value at <paramref name="path"/>.</summary>
    public static string FromRows(string path, IReadOnlyList<Row> rows)
    {
        var root = new TreeNode();
        foreach (var row in rows)
        {
            // Object rows carry no content; GetOrAdd recreates them from the paths of the leaves
            // below.
            if (row.Value is null)
            {
                continue;
            }
            var node = root;
            // With path /a, the row /a/b/c leaves b/c, which leads to node c under b. A row at
            // path itself skips this and sets the root's leaf.
            if (row.Path.Length > path.Length)
            {
                foreach (var segment in row.Path[(path.Length + 1)..].Split('/'))
                {
                    node = node.GetOrAdd(segment);
                }
            }
            node.Leaf = row.Value;
        }
        return Write(root);
    }

    public static string Write(TreeNode node)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            node.Write(writer);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
