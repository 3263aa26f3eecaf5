using System.Text.Json.Serialization;

namespace Tirtasona.Online.Rooms;

/// <summary>
/// What a room event carries: numbers or texts, never both, and optionally a time on the sender's clock. Copies
/// that do not know the time skip it, so it travels beside the numbers rather than among them.
/// </summary>
[JsonConverter(typeof(RoomEventJson.ContentConverter))]
public sealed record RoomEventContent(int[]? Numbers, string[]? Texts)
{
    /// <summary>Microseconds on the sender's own clock (a note's strike), or null.</summary>
    public long? Time { get; init; }

    public static RoomEventContent Of(params int[] numbers) => new(numbers, null);

    public static RoomEventContent Of(params string[] texts) => new(null, texts);

    /// <summary>Why this content cannot travel with that code, or null when it can.</summary>
    public static string? Problem(int code, RoomEventContent? content)
    {
        if (code is < RoomsProtocol.MinEventCode or > RoomsProtocol.MaxEventCode)
        {
            return $"event code {code} is outside {RoomsProtocol.MinEventCode}..{RoomsProtocol.MaxEventCode}";
        }
        if (content is null || (content.Numbers is null) == (content.Texts is null))
        {
            return "an event carries either numbers or texts";
        }
        if (content.Numbers is { Length: > RoomsProtocol.MaxEventNumbers })
        {
            return $"an event carries at most {RoomsProtocol.MaxEventNumbers} numbers";
        }
        if (content.Texts is { } texts)
        {
            if (texts.Length > RoomsProtocol.MaxEventTexts)
            {
                return $"an event carries at most {RoomsProtocol.MaxEventTexts} texts";
            }
            if (texts.Any(t => t is null || t.Length > RoomsProtocol.MaxEventTextLength))
            {
                return $"an event text is missing or longer than {RoomsProtocol.MaxEventTextLength} characters";
            }
        }
        return null;
    }
}
