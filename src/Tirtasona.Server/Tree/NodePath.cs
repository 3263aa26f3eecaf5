using Tirtasona.Online.Tree;

namespace Tirtasona.Server.Tree;

/// <summary>A location in the tree. Stored form is "/a/b"; the root is the empty string.</summary>
public sealed class NodePath
{
    public static readonly NodePath Root = new([]);

    private NodePath? parent;

    private NodePath(string[] segments, string? text = null)
    {
        Segments = segments;
        Text = text ?? (segments.Length == 0 ? "" : "/" + string.Join('/', segments));
    }

    public IReadOnlyList<string> Segments { get; }

    public string Text { get; }

    public bool IsRoot => Segments.Count == 0;

    public string Key => Segments.Count == 0 ? "" : Segments[^1];

    // The writer asks for a path's parent several times a write.
    public NodePath Parent => parent ??= IsRoot ? this : new(Segments.Take(Segments.Count - 1).ToArray(), Text[..Text.LastIndexOf('/')]);

    public NodePath Child(string key) => new([.. Segments, key], Text + "/" + key) { parent = this };

    /// <summary>Parses already-decoded segments; null when one is empty or holds a forbidden character.</summary>
    public static NodePath? FromSegments(IEnumerable<string> segments)
    {
        var list = segments.ToArray();
        return list.All(TreeKey.IsValid) ? new NodePath(list) : null;
    }

    /// <summary>Parses the stored form ("/a/b" or "").</summary>
    public static NodePath? Parse(string text) =>
        text.Length == 0 ? Root : text[0] == '/' ? FromSegments(text[1..].Split('/')) : null;

    /// <summary>The segments of <paramref name="descendant"/> below this path, or null when it is not at or below it.</summary>
    public string[]? RelativeSegmentsOf(NodePath descendant)
    {
        if (descendant.Segments.Count < Segments.Count)
        {
            return null;
        }
        for (var i = 0; i < Segments.Count; i++)
        {
            if (!string.Equals(Segments[i], descendant.Segments[i], StringComparison.Ordinal))
            {
                return null;
            }
        }
        return descendant.Segments.Skip(Segments.Count).ToArray();
    }

    public override string ToString() => Text.Length == 0 ? "/" : Text;
}
