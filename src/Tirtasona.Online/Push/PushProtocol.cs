using System.Text.Json;

namespace Tirtasona.Online.Push;

/// <summary>
/// The push channel between the server and the game: an event stream on <see cref="Path"/> that first gives the
/// connection's registration token ("token") and then every message ("message"); the operator posts messages there.
/// </summary>
public static class PushProtocol
{
    public const string Path = "/push";
    public const string TokenEvent = "token";
    public const string MessageEvent = "message";
    public const int MaxPairs = 32;
    public const int MaxKeyLength = 128;
    public const int MaxValueLength = 2048;
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>Why a message's data cannot be sent, or null when it can.</summary>
    public static string? Check(IReadOnlyList<KeyValuePair<string, string>> data)
    {
        if (data.Count == 0 || data.Count > MaxPairs)
        {
            return $"a message carries 1 to {MaxPairs} pairs";
        }

        if (data.Any(p => p.Key.Length == 0 || p.Key.Length > MaxKeyLength || p.Value.Length > MaxValueLength))
        {
            return $"keys are 1 to {MaxKeyLength} characters, values at most {MaxValueLength}";
        }

        return data.Select(p => p.Key).Distinct(StringComparer.Ordinal).Count() == data.Count ? null : "a key is given more than once";
    }

    /// <summary>The message as it travels: {"from": sender, "data": {key: value, ...}} in the pairs' order.</summary>
    public static string Write(string from, IReadOnlyList<KeyValuePair<string, string>> data)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("from", from);
            writer.WriteStartObject("data");
            foreach (var (key, value) in data)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a message; throws <see cref="JsonException"/> when it is not one.</summary>
    public static PushNotice Read(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("a push message is an object with a data object");
        }

        var from = root.TryGetProperty("from", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : "";
        var pairs = new List<KeyValuePair<string, string>>();
        try
        {
            foreach (var member in data.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    throw new JsonException($"the value of {member.Name} is not text");
                }

                pairs.Add(new(member.Name, member.Value.GetString()!));
            }
        }
        catch (InvalidOperationException)
        {
            // A name or a text that holds half a surrogate pair cannot be read as text.
            throw new JsonException("a name or a value holds half a surrogate pair");
        }

        return new PushNotice(from, pairs);
    }
}
