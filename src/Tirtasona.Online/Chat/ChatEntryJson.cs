using System.Text.Json;

namespace Tirtasona.Online.Chat;

/// <summary>The stored form of a chat entry: compact JSON with Sender, Message, Date and an empty Key, in that order.</summary>
public static class ChatEntryJson
{
    public static string Write(string sender, string message, string date)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("Sender", sender);
            writer.WriteString("Message", message);
            writer.WriteString("Date", date);
            writer.WriteString("Key", "");
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
