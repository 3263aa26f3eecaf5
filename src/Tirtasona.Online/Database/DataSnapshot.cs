using System.Text.Json;

namespace Tirtasona.Online.Database;

/// <summary>An immutable value read from the tree, safe to hand between threads.</summary>
public sealed class DataSnapshot
{
    private readonly JsonElement value;

    internal DataSnapshot(string? key, JsonElement value)
    {
        Key = key;
        this.value = value;
    }

    internal static DataSnapshot Parse(string? key, string json)
    {
        using var document = JsonDocument.Parse(json.Length == 0 ? "null" : json);
        return new DataSnapshot(key, document.RootElement.Clone());
    }

    /// <summary>The last segment of the location; null for the root.</summary>
    public string? Key { get; }

    public bool Exists => value.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined);

    public bool HasChildren => value.ValueKind == JsonValueKind.Object && value.EnumerateObject().Any();

    public long ChildrenCount => value.ValueKind == JsonValueKind.Object ? value.EnumerateObject().LongCount() : 0;

    /// <summary>The children in key order.</summary>
    public IEnumerable<DataSnapshot> Children => value.ValueKind == JsonValueKind.Object
        ? value.EnumerateObject().Select(member => new DataSnapshot(member.Name, member.Value)).ToArray()
        : [];

    /// <summary>Strings, longs, doubles, booleans, dictionaries of these by key, or null.</summary>
    public object? Value => ToObject(value);

    public bool HasChild(string path) => Child(path).Exists;

    public DataSnapshot Child(string path)
    {
        var current = value;
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var segment in segments)
        {
            if (current.ValueKind != JsonValueKind.Object || !current.TryGetProperty(segment, out current))
            {
                return new DataSnapshot(segments[^1], default);
            }
        }
        return new DataSnapshot(segments.Length == 0 ? Key : segments[^1], current);
    }

    /// <summary>The value as JSON text, or null when nothing is there.</summary>
    public string? GetRawJsonValue() => Exists ? value.GetRawText() : null;

    internal static object? ToObject(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var n) ? (object)n : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(m => m.Name, m => ToObject(m.Value), StringComparer.Ordinal),
        _ => null,
    };
}
