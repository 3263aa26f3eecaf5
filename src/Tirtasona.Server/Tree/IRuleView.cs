namespace Tirtasona.Server.Tree;

/// <summary>What the rules may look at while a write is decided, inside the write's transaction.</summary>
public interface IRuleView
{
    DateTimeOffset Now { get; }

    string ReadJson(NodePath path);

    IReadOnlyList<string> ChildKeys(NodePath path);

    DateTimeOffset? CreatedAt(NodePath path);
}
