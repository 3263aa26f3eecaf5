namespace Tirtasona.Community;

/// <summary>One world-chat entry in memory.</summary>
public sealed class Chat
{
    public string Sender = "";
    public string Message = "";
    public string Date = "";
    public string Key = "";
}
