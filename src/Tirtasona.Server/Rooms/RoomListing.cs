using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>How a room appears in the lobby's list, from any registry: a private room's name there leaves its code out.</summary>
public static class RoomListing
{
    public static RoomInfo Of(string name, RoomRequest request, int playerCount, string host, long rank) =>
        new(request.IsPrivate ? RoomNames.Listed(request.Title, host) : name, playerCount, request.MaxPlayers, false, request.Title, host,
            request.IsPrivate, rank);

    /// <summary>A room's place on the page, the higher first: rooms with space above full ones, then by the order they were made (the Redis scripts score rooms so).</summary>
    public static long Rank(bool space, long order) => order + (space ? 1L << 40 : 0);
}
