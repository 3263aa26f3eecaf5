using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Tirtasona.Online.Chat;

namespace Tirtasona.Server.Rules;

/// <summary>The shape a new chat entry must have: exactly four string members with bounded lengths.</summary>
public static class ChatEntryShape
{
    private const int MaxDateLength = 64;
    private const int MaxKeyLength = 64;

    private const int AllMembers = 15;

    /// <summary>Null when the entry is acceptable, else why not.</summary>
    public static string? Check(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            return "a chat entry must be an object";
        }
        var seen = 0;
        foreach (var member in entry.EnumerateObject())
        {
            var (limit, bit) = RuleOf(member);
            if (bit == 0 || (seen & bit) != 0)
            {
                return $"unexpected member \"{member.Name}\" in a chat entry";
            }
            seen |= bit;
            if (member.Value.ValueKind != JsonValueKind.String)
            {
                return $"\"{member.Name}\" must be a string";
            }
            // The writer checks every entry: a text without escapes is its bytes as sent, measured where it lies, and
            // holds no line break (JSON escapes them), so only a text with escapes is read out.
            var raw = JsonMarshal.GetRawUtf8Value(member.Value)[1..^1];
            var text = raw.Contains((byte)'\\') ? member.Value.GetString()! : null;
            if ((text?.Length ?? Encoding.UTF8.GetCharCount(raw)) > limit)
            {
                return $"\"{member.Name}\" is longer than {limit} characters";
            }
            if (bit == 2 && text is not null && ChatLimits.HasTooManyLineBreaks(text))
            {
                return $"\"Message\" has more than {ChatLimits.MaxLineBreaks} line breaks";
            }
        }
        return seen == AllMembers ? null : "a chat entry needs Sender, Message, Date and Key";
    }

    /// <summary>The member's longest text and its bit among the members seen; bit 0 for a member that does not belong.</summary>
    private static (int Limit, int Bit) RuleOf(JsonProperty member) =>
        member.NameEquals("Sender"u8) ? (ChatLimits.MaxSenderLength, 1)
        : member.NameEquals("Message"u8) ? (ChatLimits.MaxMessageLength, 2)
        : member.NameEquals("Date"u8) ? (MaxDateLength, 4)
        : member.NameEquals("Key"u8) ? (MaxKeyLength, 8)
        : (0, 0);
}
