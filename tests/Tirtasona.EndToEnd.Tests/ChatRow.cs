/*
 * Turns a scene dump, a JSON array of objects, into the chat entries it shows. FromDump walks the
 * array once, gathers the texts of the current slot and adds a row when the next slot or the end
 * arrives.
 */
using System.Text.Json;

namespace Tirtasona.EndToEnd.Tests;

/// <summary>One shown world-chat entry, read from a scene dump.</summary>
public sealed record ChatRow(string Sender, string Message, float[] SenderColor)
{
    /// <summary>The rows in order: each "ChatSlot" is followed in the dump by its own children.</summary>
    public static List<ChatRow> FromDump(string dumpFile)
    {
        var rows = new List<ChatRow>();
        // Null means that no slot has been met yet, so the Flush for the first slot adds nothing.
        string? sender = null, message = null;
        float[] colour = [];
        foreach (var o in JsonDocument.Parse(File.ReadAllText(dumpFile)).RootElement.EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            // A text that is not a JSON string becomes null, and Flush then leaves that slot out.
            var text = o.GetProperty("text").ValueKind == JsonValueKind.String ? o.GetProperty("text").GetString() : null;
            if (path.EndsWith("/ChatSlot", StringComparison.Ordinal))
            {
                Flush();
                (sender, message) = ("", "");
            }
            else if (path.EndsWith("/ChatSlot/Message", StringComparison.Ordinal))
            {
                message = text;
            }
            else if (path.EndsWith("/ChatSlot/Sender", StringComparison.Ordinal))
            {
                sender = text;
                colour = o.GetProperty("color").EnumerateArray().Select(c => c.GetSingle()).ToArray();
            }
        }
        // The last slot has no successor to trigger its row, so it is added here.
        Flush();
        return rows;

        void Flush()
        {
            if (sender != null && message != null)
            {
                rows.Add(new ChatRow(sender, message, colour));
            }
        }
    }

    public override string ToString() => Sender + ": " + Message;
}
