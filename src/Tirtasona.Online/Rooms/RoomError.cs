namespace Tirtasona.Online.Rooms;

/// <summary>Why a room could not be created or joined.</summary>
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
}
