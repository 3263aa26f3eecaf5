using System.Text.Json;

namespace Tirtasona.Server.Tree;

/// <summary>
/// A write as the client asked for it. A null <see cref="Value"/> removes the path. With <see cref="Append"/> the value
/// goes to a new child of <see cref="Path"/> under the next key the rules give out.
/// </summary>
public sealed record WriteRequest(NodePath Path, JsonElement? Value, string? IfMatch, bool IfNoneMatchAny, bool IsAdmin, bool Append = false)
{
    public bool IsRemoval => Value is null || Value.Value.ValueKind == JsonValueKind.Null;
}
