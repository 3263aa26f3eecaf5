namespace Tirtasona.Server.Tree;

/// <summary>A rule decision; <see cref="RecordCreation"/> asks the store to note the server time at which the path was created.</summary>
public sealed record RuleVerdict(bool Allowed, string? Reason, bool RecordCreation)
{
    public static RuleVerdict Allow(bool recordCreation = false) => new(true, null, recordCreation);

    public static RuleVerdict Refuse(string reason) => new(false, reason, false);
}
