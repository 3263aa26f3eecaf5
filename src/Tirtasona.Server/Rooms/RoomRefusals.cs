/*
 * Builds the fixed refusals once and shares the instances, while a refusal that carries a count or
 * route is made per call; the hub returns several itself without asking the registry.
 */
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>The registry's answers when a player cannot take a seat, the same from every registry.</summary>
public static class RoomRefusals
{
    public static RoomReply AlreadyInRoom { get; } = RoomReply.Failed(RoomError.AlreadyInRoom, "Already in a room.");

    public static RoomReply NameTaken { get; } = RoomReply.Failed(RoomError.NameTaken, "A room with this name or code already exists.");

    public static RoomReply NotFound { get; } = RoomReply.Failed(RoomError.NotFound, "No room has this name.");

    /// <summary>
    /// Also answers a malformed code. The hub hands the guess back for any other lookup refusal,
    /// but this error leaves it spent.
    /// </summary>
    public static RoomReply WrongCode { get; } = RoomReply.Failed(RoomError.WrongCode, "No room has this code.");

    public static RoomReply OtherVersion { get; } = RoomReply.Failed(RoomError.OtherVersion, "The room is for another game version.");

    /// <summary>
    /// On resume, this error from a seat held here sends the hub on to the registry's lookup.
    /// </summary>
    public static RoomReply SeatGone { get; } = RoomReply.Failed(RoomError.SeatGone, "The seat was given up.");

    public static RoomReply Full(int count, int max) => new(RoomError.Full, "The room is full.", null, count, max);

    /// <summary>
    /// Returned when the address's hold fails, before any room is created.
    /// </summary>
    public static RoomReply TooManyRooms { get; } = RoomReply.Failed(RoomError.TooManyRooms, "This address holds as many rooms as it may.");

    /// <summary>The room lives on the server at <paramref name="route"/>.</summary>
    public static RoomReply Elsewhere(string route) =>
        RoomReply.Failed(RoomError.OnAnotherServer, "The room is on another server: join it there.") with { Route = route };
}
