using System.Text.Json;

namespace Tirtasona.Server.Rules;

internal static class JsonText
{
    /// <summary>A stored leaf as text: strings as they are, numbers and booleans in their JSON form; null for objects and absent values.</summary>
    public static string? AsText(string json)
    {
        using var document = JsonDocument.Parse(json);
        var value = document.RootElement;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
            _ => null,
        };
    }

    public static long? AsInteger(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.ValueKind == JsonValueKind.Number && document.RootElement.TryGetInt64(out var n) ? n : null;
    }
}
