namespace Tirtasona.Server.Tree;

public interface IWriteRules
{
    /// <summary>Decides a write; <paramref name="view"/> reads the tree as the write's transaction sees it.</summary>
    RuleVerdict Check(WriteRequest request, IRuleView view);

    /// <summary>
    /// The key of a child appended under <paramref name="parent"/>, one that no child has yet, or null when nothing may
    /// be appended there.
    /// </summary>
    string? NextKey(NodePath parent, IRuleView view);

    /// <summary>
    /// The parents under which <see cref="NextKey"/> gives out keys, with the most significant digits of their numbers: a
    /// store that numbers them itself prepares them before it serves.
    /// </summary>
    IReadOnlyList<(NodePath List, int MaxDigits)> NumberedLists { get; }
}
