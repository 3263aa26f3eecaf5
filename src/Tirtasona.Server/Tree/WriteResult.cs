namespace Tirtasona.Server.Tree;

/// <summary>The outcome of a write: the value at the path afterwards (or, when refused or failed, as it stands) and its tag.</summary>
public sealed record WriteResult(WriteStatus Status, string Json, string ETag, string? Reason);
