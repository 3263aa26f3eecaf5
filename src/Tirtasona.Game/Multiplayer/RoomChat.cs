namespace Tirtasona.Multiplayer;

/// <summary>One room chat line as shown, after filtering.</summary>
public sealed class RoomChat
{
    public string Sender = "";
    public string Message = "";
}
