using Microsoft.AspNetCore.SignalR;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// Makes the hub for each call from the services it keeps. SignalR's own activator is a scoped service, so each
/// call (every room note) had the container make one in the call's scope and build the hub by reflection.
/// </summary>
internal sealed class RoomsHubActivator(IRoomRegistry registry, LobbyBroadcaster lobby, RoomsClock clock, IRoomEventRelay relay,
    RoomLimits limits, RoomsPerAddress roomsPerAddress, ILogger<RoomsHub> log) : IHubActivator<RoomsHub>
{
    public RoomsHub Create() => new(registry, lobby, clock, relay, limits, roomsPerAddress, log);

    public void Release(RoomsHub hub) => hub.Dispose();
}
