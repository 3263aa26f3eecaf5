namespace Tirtasona.Server.Tree;

/// <summary>What the rules may look at while a write is decided, inside the write's transaction.</summary>
public interface IRuleView
{
    DateTimeOffset Now { get; }

    string ReadJson(NodePath path);

    IReadOnlyList<string> ChildKeys(NodePath path);

    DateTimeOffset? CreatedAt(NodePath path);

    /// <summary>The last child key, in key order, among the keys made of digits with at most <paramref name="maxDigits"/> significant ones.</summary>
    string? LastNumericChildKey(NodePath parent, int maxDigits);
}
