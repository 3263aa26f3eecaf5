using System.Text.Json;
using Tirtasona.Online.Chat;

namespace Tirtasona.Server.Rules;

/// <summary>The shape a new chat entry must have: exactly four string members with bounded lengths.</summary>
public static class ChatEntryShape
{
    public const int MaxMessageLength = 2000;
    public const int MaxSenderLength = 64;
    public const int MaxDateLength = 64;
    public const int MaxKeyLength = 64;

    private static readonly Dictionary<string, int> Limits = new(StringComparer.Ordinal)
    {
        ["Sender"] = MaxSenderLength,
        ["Message"] = MaxMessageLength,
        ["Date"] = MaxDateLength,
        ["Key"] = MaxKeyLength,
    };

    /// <summary>Null when the entry is acceptable, else why not.</summary>
    public static string? Check(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            return "a chat entry must be an object";
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in entry.EnumerateObject())
        {
            if (!Limits.TryGetValue(member.Name, out var limit) || !seen.Add(member.Name))
            {
                return $"unexpected member \"{member.Name}\" in a chat entry";
            }
            if (member.Value.ValueKind != JsonValueKind.String)
            {
                return $"\"{member.Name}\" must be a string";
            }
            var text = member.Value.GetString()!;
            if (text.Length > limit)
            {
                return $"\"{member.Name}\" is longer than {limit} characters";
            }
            if (member.Name == "Message" && ChatLimits.HasTooManyLineBreaks(text))
            {
                return $"\"Message\" has more than {ChatLimits.MaxLineBreaks} line breaks";
            }
        }
        return seen.Count == Limits.Count ? null : "a chat entry needs Sender, Message, Date and Key";
    }
}
