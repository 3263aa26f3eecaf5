namespace Tirtasona.Multiplayer;

/// <summary>The room's event codes. A copy ignores codes it does not know, so a new code stays compatible.</summary>
public static class RoomEvents
{
    /// <summary>Instrument number and piece number: play it.</summary>
    public const int NotePlayed = 1;

    /// <summary>Instrument number and piece number: stop it.</summary>
    public const int NoteStopped = 2;

    /// <summary>The sender's nickname and the message.</summary>
    public const int ChatLine = 3;

    /// <summary>The instrument number the sender has picked, so the others can show it beside the sender's name.</summary>
    public const int GamelanPicked = 4;
}
