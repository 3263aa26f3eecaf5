using System.Text.Json;
using Tirtasona.Online.Chat;

namespace Tirtasona.Server.Rules;

/// <summary>The shape a new chat entry must have: exactly four string members with bounded lengths.</summary>
public static class ChatEntryShape
{
    private const int MaxDateLength = 64;
    private const int MaxKeyLength = 64;

    // Each member's longest text and its bit among the members seen: the writer checks every entry, so without a set.
    private static readonly Dictionary<string, (int Limit, int Bit)> Members = new(StringComparer.Ordinal)
    {
        ["Sender"] = (ChatLimits.MaxSenderLength, 1),
        ["Message"] = (ChatLimits.MaxMessageLength, 2),
        ["Date"] = (MaxDateLength, 4),
        ["Key"] = (MaxKeyLength, 8),
    };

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
            if (!Members.TryGetValue(member.Name, out var rule) || (seen & rule.Bit) != 0)
            {
                return $"unexpected member \"{member.Name}\" in a chat entry";
            }
            seen |= rule.Bit;
            if (member.Value.ValueKind != JsonValueKind.String)
            {
                return $"\"{member.Name}\" must be a string";
            }
            var text = member.Value.GetString()!;
            if (text.Length > rule.Limit)
            {
                return $"\"{member.Name}\" is longer than {rule.Limit} characters";
            }
            if (member.Name == "Message" && ChatLimits.HasTooManyLineBreaks(text))
            {
                return $"\"Message\" has more than {ChatLimits.MaxLineBreaks} line breaks";
            }
        }
        return seen == AllMembers ? null : "a chat entry needs Sender, Message, Date and Key";
    }
}
