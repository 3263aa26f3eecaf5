using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>How a room appears in the lobby's list, from any registry: a private room's name there leaves its code out.</summary>
public static class RoomListing
{
    public static RoomInfo Of(string name, RoomRequest request, int playerCount, string host) =>
        new(request.IsPrivate ? RoomNames.Listed(request.Title, host) : name, playerCount, request.MaxPlayers, false, request.Title, host,
            request.IsPrivate);
}
