using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// The hub's own bookkeeping of its connections, groups and sends, which also lets the relay of a server of its own
/// find a connection by its id (<see cref="GroupEventRelay"/>), to write a room's events to its players straight.
/// </summary>
public sealed class RoomConnections(ILogger<DefaultHubLifetimeManager<RoomsHub>> log) : DefaultHubLifetimeManager<RoomsHub>(log)
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> open = new();

    /// <summary>The connection of this id while it is open; null once it has gone.</summary>
    public HubConnectionContext? Find(string connectionId) => open.GetValueOrDefault(connectionId);

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        open[connection.ConnectionId] = connection;
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        open.TryRemove(connection.ConnectionId, out _);
        return base.OnDisconnectedAsync(connection);
    }
}
