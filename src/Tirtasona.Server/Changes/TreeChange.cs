namespace Tirtasona.Server.Changes;

/// <summary>One committed write: the value now at <see cref="Path"/> (JSON, "null" when removed) and the store's version after it.</summary>
public sealed record TreeChange(Tree.NodePath Path, string Json, long Version);
