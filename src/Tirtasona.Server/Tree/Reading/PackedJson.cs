using System.Text.Json;

namespace Tirtasona.Server.Tree.Reading;

/// <summary>
/// Reads inside a value stored as one row. The stored text is canonical (members in key order, written as a read writes
/// them), so a member's raw text, or a window of the members, reads exactly as it would from rows of their own.
/// </summary>
internal static class PackedJson
{
    /// <summary>The raw JSON at <paramref name="segments"/> below the stored value, or null when nothing is there.</summary>
    public static string? Select(string json, IEnumerable<string> segments)
    {
        using var document = JsonDocument.Parse(json);
        var element = document.RootElement;
        foreach (var segment in segments)
        {
            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(segment, out element))
            {
                return null;
            }
        }
        return element.GetRawText();
    }

    /// <summary>The member names in key order; none for a leaf.</summary>
    public static IReadOnlyList<string> Keys(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.EnumerateObject().Select(m => m.Name).ToArray() : [];
    }

    /// <summary>Writes the first or last members, as an object; "null" for a leaf, which has no children to limit.</summary>
    public static void WriteWindow(string json, ChildWindow window, Utf8JsonWriter writer)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            writer.WriteNullValue();
            return;
        }
        var members = document.RootElement.EnumerateObject().ToArray();
        var count = Math.Min(window.Limit, members.Length);
        writer.WriteStartObject();
        foreach (var member in members.AsSpan(window.FromEnd ? members.Length - count : 0, count))
        {
            writer.WritePropertyName(member.Name);
            writer.WriteRawValue(member.Value.GetRawText(), skipInputValidation: true);
        }
        writer.WriteEndObject();
    }
}
