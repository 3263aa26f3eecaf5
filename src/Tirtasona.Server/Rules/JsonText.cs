using System.Text;
using System.Text.Json;

namespace Tirtasona.Server.Rules;

internal static class JsonText
{
    /// <summary>A stored leaf as text: strings as they are, numbers and booleans in their JSON form; null for objects and absent values.</summary>
    public static string? AsText(string json)
    {
        // A reader, not a document: the writer reads the operator's key for every chat entry.
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        reader.Read();
        return reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False => Encoding.UTF8.GetString(reader.ValueSpan),
            _ => null,
        };
    }

    public static long? AsInteger(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.ValueKind == JsonValueKind.Number && document.RootElement.TryGetInt64(out var n) ? n : null;
    }
}
