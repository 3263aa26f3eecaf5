using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

public sealed partial class RoomsHub
{
    /// <summary>
    /// Watches the lobby's page of the rooms whose titles start with <paramref name="search"/> (any case; all rooms
    /// when empty): the page comes now, whole, and its changes after it. Null when no lobby can be had, the search is
    /// not a title's start, or this server has as many searches open as it keeps.
    /// </summary>
    public Task<RoomListUpdate?> SearchLobby(string? search)
    {
        if (search == null || search.Length > RoomsProtocol.MaxRoomNameLength || search.Any(char.IsControl))
        {
            return Task.FromResult<RoomListUpdate?>(null);
        }
        return WatchLobbyAsync(RoomSearch.Key(search));
    }

    private async Task<RoomListUpdate?> WatchLobbyAsync(string? search)
    {
        if (State.Version is not { } version || CurrentSeat != null)
        {
            return null;
        }
        var watch = new LobbyBroadcaster.Watch(version, search);
        if (State.Lobby == watch)
        {
            return await lobby.CurrentAsync(watch);
        }
        await LeaveLobbyAsync();
        return await EnterLobbyAsync(watch);
    }
}
