namespace Tirtasona.Online.Rooms;

/// <summary>
/// The room name's format that copies of the game read: title, host, code and privacy marker, each of the first
/// three followed by "%20". The list gives a private room under this format with the code left out.
/// </summary>
public static class RoomNames
{
    public const string Separator = "%20";
    public const string PrivateMarker = "%210901";

    public static string Of(string title, string host, string code, bool isPrivate) =>
        title + Separator + host + Separator + code + Separator + (isPrivate ? PrivateMarker : "");

    /// <summary>A private room's name in the list: its code is the empty piece.</summary>
    public static string Listed(string title, string host) => Of(title, host, "", isPrivate: true);
}
