using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>The registry's answers when a player cannot take a seat, the same from every registry.</summary>
public static class RoomRefusals
{
    public static RoomReply AlreadyInRoom { get; } = RoomReply.Failed(RoomError.AlreadyInRoom, "Already in a room.");

    public static RoomReply NameTaken { get; } = RoomReply.Failed(RoomError.NameTaken, "A room with this name already exists.");

    public static RoomReply NotFound { get; } = RoomReply.Failed(RoomError.NotFound, "No room has this name.");

    public static RoomReply Full { get; } = RoomReply.Failed(RoomError.Full, "The room is full.");

    public static RoomReply TooManyRooms { get; } = RoomReply.Failed(RoomError.TooManyRooms, "This address holds as many rooms as it may.");
}
