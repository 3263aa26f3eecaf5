using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// Who is online and which rooms exist with whom in them. The in-process registry serves one server; a shared
/// one (every operation atomic across servers) can take its place when several servers share the rooms.
/// </summary>
public interface IRoomRegistry
{
    /// <summary>Counts a new connection; returns the count of players online.</summary>
    ValueTask<int> ConnectAsync(string connectionId);

    /// <summary>
    /// Forgets a connection (the hub has already taken it out of its room); with <paramref name="seatHeld"/> it only
    /// stops counting as online, its seat held for its player, and is still taken out of its room should its server die.
    /// </summary>
    ValueTask DisconnectAsync(string connectionId, bool seatHeld = false);

    ValueTask<int> CountOnlineAsync();

    /// <summary>
    /// Creates the room of the version with the connection in it; fails when the name or the private code is taken
    /// or the connection is in a room.
    /// </summary>
    ValueTask<RoomReply> CreateAsync(string version, RoomRequest request, string connectionId, string nickName);

    /// <summary>Puts the connection in the room; fails when the room is missing or full.</summary>
    ValueTask<RoomReply> JoinAsync(RoomKey room, string connectionId, string nickName);

    /// <summary>
    /// The private room with this code, the codes compared in constant time; or the refusal: no room has it
    /// (<see cref="RoomError.WrongCode"/>), or its room is of another version.
    /// </summary>
    ValueTask<(RoomKey? Room, RoomReply? Refusal)> FindByCodeAsync(string version, string code);

    /// <summary>
    /// Gives a seat to another connection, as it is, when a dropped player comes back; fails when the seat is gone. With
    /// <paramref name="heldElsewhere"/> the seat was held by another server, or by one that died: the room moves to this
    /// server when its own is gone, and the move is refused with the owner's route while the room lives on another server.
    /// </summary>
    ValueTask<RoomReply> MoveSeatAsync(string fromConnectionId, string toConnectionId, bool heldElsewhere = false);

    /// <summary>
    /// Keeps the hash of a seat's secret with the seat, so that another server can give the seat back to its player
    /// should the player's server die (see <see cref="FindSeatAsync"/>). A server of its own holds its seats itself
    /// (<see cref="Seats"/>) and keeps nothing here.
    /// </summary>
    ValueTask KeepSecretAsync(string connectionId, string secret);

    /// <summary>The room and the connection of the seat this secret takes back, as another server left it; null when no seat has it.</summary>
    ValueTask<(RoomKey Room, string ConnectionId)?> FindSeatAsync(string secret);

    /// <summary>Keeps a chat line with the room, the last <see cref="RoomsProtocol.ChatHistory"/> of them.</summary>
    ValueTask AddChatAsync(RoomKey room, RoomChatLine line);

    /// <summary>Takes the connection out of its room, removing the room when it empties; null when it was in none.</summary>
    ValueTask<RoomDeparture?> LeaveAsync(string connectionId);

    /// <summary>
    /// The <paramref name="count"/> visible rooms of one game version most worth showing, each with its host (the
    /// player in it longest) and its rank: rooms with space before full ones, the newest first. With a search (see
    /// <see cref="RoomSearch.Key"/>), only the rooms whose titles start with it. Its cost does not grow with the
    /// number of rooms past the count, nor, searched, past the rooms whose titles match.
    /// </summary>
    ValueTask<IReadOnlyList<RoomInfo>> ListAsync(string version, int count, string search = "");
}
