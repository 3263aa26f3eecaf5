namespace Tirtasona.Online.Chat;

/// <summary>What one world-chat message may hold: the game refuses to send more, and the server refuses to store more.</summary>
public static class ChatLimits
{
    /// <summary>The longest message the server stores; the game's field holds fewer.</summary>
    public const int MaxMessageLength = 2000;

    public const int MaxLineBreaks = 4;

    /// <summary>The longest sender the server stores.</summary>
    public const int MaxSenderLength = 64;

    /// <summary>
    /// The longest user name: masking turns every filtered word into five asterisks, so a name of one-letter
    /// words grows to three times its length and two more; this length still fits the sender limit masked.
    /// </summary>
    public const int MaxNameLength = (MaxSenderLength - 2) / 3;

    public static bool HasTooManyLineBreaks(string message) => message.Count(c => c == '\n') > MaxLineBreaks;
}
