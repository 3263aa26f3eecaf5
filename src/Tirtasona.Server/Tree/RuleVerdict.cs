namespace Tirtasona.Server.Tree;

/// <summary>
/// A rule decision. <see cref="RecordCreation"/> asks the store to note the server time at which the path was created;
/// <see cref="RemoveSiblingsBefore"/> asks it to remove, in the same transaction, every sibling whose key sorts before this one:
/// after a run of appends, once for the whole run, and always before a write of another kind looks at the tree.
/// </summary>
public sealed record RuleVerdict(bool Allowed, string? Reason, bool RecordCreation, string? RemoveSiblingsBefore = null)
{
    public static RuleVerdict Allow(bool recordCreation = false, string? removeSiblingsBefore = null) =>
        new(true, null, recordCreation, removeSiblingsBefore);

    public static RuleVerdict Refuse(string reason) => new(false, reason, false);
}
