namespace Tirtasona.Online.Rooms;

/// <summary>How the lobby is searched: a room matches a search its title starts with, whatever the letters' case.</summary>
public static class RoomSearch
{
    /// <summary>What a title is searched by, and what a search is made into before it is compared.</summary>
    public static string Key(string text) => text.ToLowerInvariant();
}
