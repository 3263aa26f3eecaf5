namespace Tirtasona.Online.Rooms;

/// <summary>
/// The answer to a create, a join or a return: the room entered, or an error code with a message; a full room
/// gives its count and maximum, a refused guess the seconds to wait.
/// </summary>
public sealed record RoomReply(RoomError Error, string Message, RoomSnapshot? Room, int PlayerCount = 0, int MaxPlayers = 0,
    int RetryAfterSeconds = 0)
{
    /// <summary>
    /// With <see cref="RoomError.OnAnotherServer"/>: the addresses of the server the room lives on, separated by
    /// spaces (one for each scheme it is reached by); the client joins there.
    /// </summary>
    public string? Route { get; init; }

    public static RoomReply Entered(RoomSnapshot room) => new(RoomError.None, "", room);

    public static RoomReply Failed(RoomError error, string message) => new(error, message, null);
}
