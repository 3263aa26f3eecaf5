namespace Tirtasona.Online.Rooms;

/// <summary>The answer to a chat line: sent, or why not.</summary>
public enum ChatReply
{
    Sent = 0,
    NotInRoom = 1,
    TooLong = 2,
    TooFast = 3,
}
