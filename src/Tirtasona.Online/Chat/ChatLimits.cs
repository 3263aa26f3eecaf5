namespace Tirtasona.Online.Chat;

/// <summary>What one world-chat message may hold: the game refuses to send more, and the server refuses to store more.</summary>
public static class ChatLimits
{
    public const int MaxLineBreaks = 4;

    public static bool HasTooManyLineBreaks(string message) => message.Count(c => c == '\n') > MaxLineBreaks;
}
