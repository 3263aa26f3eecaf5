namespace Tirtasona.Server.Rooms;

/// <summary>A room is known by the game version its players run and its full name.</summary>
public readonly record struct RoomKey(string Version, string Name)
{
    /// <summary>The hub group of the room's connections.</summary>
    public string Group => "room:" + Version + "\n" + Name;
}
