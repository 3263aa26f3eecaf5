using Tirtasona.Community;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Multiplayer;

/// <summary>
/// A room's full name: title, host, code and privacy marker, each of the first three followed by "%20".
/// Nothing is escaped, so readers split at every "%20" and keep empty pieces; the lobby and the room take the
/// title, host and privacy from the server's fields instead, which no title can confuse.
/// </summary>
public static class RoomName
{
    public const string Separator = RoomNames.Separator;
    public const string PrivateMarker = RoomNames.PrivateMarker;

    public static string Build(string title, string host, string code, bool isPrivate) =>
        RoomNames.Of(ChatManager.GetFilteredChat(title), ChatManager.GetFilteredChat(host), code, isPrivate);

    public static string[] Split(string name) => name.Split(Separator);

    public static bool IsPrivate(string name) => name.Contains(PrivateMarker, StringComparison.Ordinal);

    /// <summary>Piece i of the split name, or the empty text when the name has fewer pieces.</summary>
    public static string Piece(string name, int index) => Split(name) is var pieces && index < pieces.Length ? pieces[index] : "";
}
