using System.Text.Json;

namespace Tirtasona.Server.Tree;

/// <summary>A write as the client asked for it. A null <see cref="Value"/> removes the path.</summary>
public sealed record WriteRequest(NodePath Path, JsonElement? Value, string? IfMatch, bool IfNoneMatchAny, bool IsAdmin)
{
    public bool IsRemoval => Value is null || Value.Value.ValueKind == JsonValueKind.Null;
}
