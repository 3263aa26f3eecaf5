namespace Tirtasona.Online.Rooms;

/// <summary>Why a room could not be created, joined or taken back.</summary>
public enum RoomError
{
    None = 0,
    NameTaken = 1,
    NotFound = 2,
    Full = 3,
    InvalidName = 4,
    AlreadyInRoom = 5,
    NotReady = 6,
    TooManyRooms = 7,

    /// <summary>The code belongs to a room of another game version.</summary>
    OtherVersion = 8,

    /// <summary>No room has this code.</summary>
    WrongCode = 9,

    /// <summary>Too many wrong codes lately: the caller waits <see cref="RoomReply.RetryAfterSeconds"/>.</summary>
    TooManyGuesses = 10,

    /// <summary>The seat a returning player asked back for was given up.</summary>
    SeatGone = 11,

    /// <summary>The room lives on another server: <see cref="RoomReply.Route"/> says where to join it.</summary>
    OnAnotherServer = 12,
}
