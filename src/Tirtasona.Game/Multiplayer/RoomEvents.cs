namespace Tirtasona.Multiplayer;

/// <summary>The room's event codes. A copy ignores codes it does not know, so a new code stays compatible.</summary>
public static class RoomEvents
{
    /// <summary>Instrument number and piece number: play it; the time, when there, is its strike on the sender's clock.</summary>
    public const int NotePlayed = 1;

    /// <summary>Instrument number and piece number: stop it; timed as a note is.</summary>
    public const int NoteStopped = 2;

    /// <summary>The sender's nickname and the message.</summary>
    public const int ChatLine = 3;

    /// <summary>The instrument number the sender has picked, so the others can show it beside the sender's name.</summary>
    public const int GamelanPicked = 4;

    /// <summary>The sender's round trip to the server as the number, its offset to the server's clock as the time.</summary>
    public const int ClockReport = 5;

    /// <summary>The host's song for the room: its name, its instrument, its notes (<see cref="RoomSongText"/>).</summary>
    public const int SongPicked = 6;

    /// <summary>From the server: the room's song starts at the event's time on the server's clock.</summary>
    public const int SongStarted = Tirtasona.Online.Rooms.RoomsProtocol.SongStartEventCode;

    /// <summary>A player's result of the room's song: instrument number, score, accuracy in percent.</summary>
    public const int SongResult = 8;
}
