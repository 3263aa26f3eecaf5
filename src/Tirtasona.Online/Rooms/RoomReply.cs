namespace Tirtasona.Online.Rooms;

/// <summary>The answer to a create or join: the room entered, or an error code with a message.</summary>
public sealed record RoomReply(RoomError Error, string Message, RoomSnapshot? Room)
{
    public static RoomReply Entered(RoomSnapshot room) => new(RoomError.None, "", room);

    public static RoomReply Failed(RoomError error, string message) => new(error, message, null);
}
