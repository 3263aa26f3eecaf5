using System.Collections.Concurrent;
using System.Collections.Immutable;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// The relay of a server of its own: each room's seated connections in one array, kept as seats are taken and left.
/// An event is made into one message, serialized once, and written to each of them in turn; the hub's group send
/// walked the group's dictionary and matched every member against the sender for each note.
/// </summary>
public sealed class GroupEventRelay(RoomConnections connections) : IRoomEventRelay
{
    private readonly ConcurrentDictionary<string, ImmutableArray<HubConnectionContext>> rooms = new();

    public void Seated(string group, string connectionId)
    {
        if (connections.Find(connectionId) is { } connection)
        {
            rooms.AddOrUpdate(group, _ => [connection], (_, seated) => seated.Add(connection));
        }
    }

    public void Unseated(string group, string connectionId)
    {
        var left = rooms.AddOrUpdate(group, _ => [], (_, seated) => seated.RemoveAll(c => c.ConnectionId == connectionId));
        if (left.IsEmpty)
        {
            // Only while still empty: a player may have sat down meanwhile.
            rooms.TryRemove(KeyValuePair.Create(group, left));
        }
    }

    public Task SendAsync(string group, string sender, bool toAll, RoomEvent roomEvent)
    {
        if (!rooms.TryGetValue(group, out var seated))
        {
            return Task.CompletedTask;
        }
        var message = new SerializedHubMessage(new InvocationMessage(nameof(IRoomsClient.Event), [roomEvent]));
        List<Task>? waiting = null;
        foreach (var connection in seated)
        {
            if (!toAll && connection.ConnectionId == sender)
            {
                continue;
            }
            // A write waits only while another write to that connection holds it; its queue never waits for the client.
            var write = connection.WriteAsync(message);
            if (!write.IsCompletedSuccessfully)
            {
                (waiting ??= []).Add(write.AsTask());
            }
        }
        return waiting is null ? Task.CompletedTask : Task.WhenAll(waiting);
    }
}
