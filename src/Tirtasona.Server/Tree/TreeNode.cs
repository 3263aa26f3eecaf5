/*
 * Holds a node as leaf text or as children that GetOrAdd creates on demand; Write walks them
 * recursively, and Leaf wins if both are set.
 */
using System.Text.Json;

namespace Tirtasona.Server.Tree;

/// <summary>An in-memory subtree rebuilt from stored rows, written out as canonical JSON.</summary>
internal sealed class TreeNode
{
    private Dictionary<string, TreeNode>? children;

    public string? Leaf { get; set; }

    public TreeNode GetOrAdd(string key)
    {
        children ??= new Dictionary<string, TreeNode>(StringComparer.Ordinal);
        if (!children.TryGetValue(key, out var node))
        {
            node = new TreeNode();
            children[key] = node;
        }
        return node;
    }

    public void Write(Utf8JsonWriter writer)
    {
        if (Leaf is not null)
        {
            writer.WriteRawValue(Leaf, skipInputValidation: true);
            return;
        }
        // A tree that got no leaves ends here, so an absent value reads as null.
        if (children is null || children.Count == 0)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        // A dictionary promises no order, so the sort on SortKey is what fixes the output order.
        foreach (var (key, child) in children.OrderBy(c => SortKey.Of(c.Key), StringComparer.Ordinal))
        {
            writer.WritePropertyName(key);
            child.Write(writer);
        }
        writer.WriteEndObject();
    }
}
