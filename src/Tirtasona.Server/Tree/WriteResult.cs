namespace Tirtasona.Server.Tree;

/// <summary>
/// The outcome of a write: the path written (for an append, the new child), the value there afterwards
/// (or, when refused or failed, as it stands) and its tag.
/// </summary>
public sealed record WriteResult(WriteStatus Status, NodePath Path, string Json, string ETag, string? Reason);
