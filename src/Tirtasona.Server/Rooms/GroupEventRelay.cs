using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// The relay of a server of its own: the room's group. Each seat's two audiences are made once, when it is taken,
/// so an event builds no group or proxy.
/// </summary>
public sealed class GroupEventRelay(IHubContext<RoomsHub, IRoomsClient> hub) : IRoomEventRelay
{
    private readonly ConcurrentDictionary<string, (IRoomsClient All, IRoomsClient Others)> audiences = new();

    public void Seated(string group, string connectionId) =>
        audiences[connectionId] = (hub.Clients.Group(group), hub.Clients.GroupExcept(group, connectionId));

    public void Unseated(string group, string connectionId) => audiences.TryRemove(connectionId, out _);

    public Task SendAsync(string group, string sender, bool toAll, RoomEvent roomEvent) =>
        audiences.TryGetValue(sender, out var audience)
            ? (toAll ? audience.All : audience.Others).Event(roomEvent)
            : Task.CompletedTask;
}
