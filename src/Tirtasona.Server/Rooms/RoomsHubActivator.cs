using Microsoft.AspNetCore.SignalR;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// Makes the hub for each call from the services it keeps. SignalR's own activator is a scoped service, so each
/// call (every room note) had the container make one in the call's scope and build the hub by reflection.
/// </summary>
internal sealed class RoomsHubActivator(RoomsHubServices services) : IHubActivator<RoomsHub>
{
    public RoomsHub Create() => new(services);

    public void Release(RoomsHub hub) => hub.Dispose();
}
