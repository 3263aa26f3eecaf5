using Microsoft.AspNetCore.SignalR;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// Makes the hub for each call from the services it keeps. SignalR's own activator is a scoped service, so each
/// call (every room note) had the container make one in the call's scope and build the hub by reflection. A hub
/// holds nothing of a call once SignalR releases it (its fields are the shared services; the call's connection is
/// set anew on each), so each thread keeps the last one released for its next call instead of making one for every
/// note: the hub was an eighth of what the relay allocated.
/// </summary>
internal sealed class RoomsHubActivator(RoomsHubServices services) : IHubActivator<RoomsHub>
{
    [ThreadStatic]
    private static RoomsHub? spare;

    public RoomsHub Create()
    {
        var hub = spare;
        if (hub is not null && hub.Services == services)
        {
            spare = null;
            return hub;
        }
        return new(services);
    }

    public void Release(RoomsHub hub)
    {
        // The released call's connection is not kept alive by a hub waiting for the next call.
        (hub.Context, hub.Clients, hub.Groups) = (null!, null!, null!);
        spare = hub;
    }
}
