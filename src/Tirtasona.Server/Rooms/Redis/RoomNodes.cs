using System.Collections.Concurrent;
using System.Collections.Immutable;

namespace Tirtasona.Server.Rooms.Redis;

/// <summary>
/// Which other servers have players in each room, as the registry announces a server's first arrival in a room and
/// its last departure: a room's events go to Redis only for those servers, and each of them only on its own channel.
/// In the usual case (every player of a room on one server) a room is in here with no other server, and its events
/// never leave this server.
/// </summary>
public sealed class RoomNodes(string self)
{
    private readonly ConcurrentDictionary<string, ImmutableArray<string>> others = new();

    /// <summary>The other servers with players in the room of <paramref name="group"/>; empty when there are none.</summary>
    public ImmutableArray<string> Others(string group) => others.GetValueOrDefault(group, []);

    /// <summary>The servers with players in the room, as a registry operation found them ("NODE\tNODE...").</summary>
    public void Found(RoomKey room, string nodes)
    {
        foreach (var node in nodes.Split('\t', StringSplitOptions.RemoveEmptyEntries))
        {
            Set(room.Group, node, present: true);
        }
    }

    /// <summary>An announcement from the registry: "VERSION\nNAME\tNODE\tCOUNT"; false when it cannot be read.</summary>
    public bool Announced(string announcement)
    {
        var parts = announcement.Split('\t');
        if (parts.Length != 3 || parts[0].Split('\n', 2) is not [var version, var name])
        {
            return false;
        }
        Set(new RoomKey(version, name).Group, parts[1], present: parts[2] != "0");
        return true;
    }

    private void Set(string group, string node, bool present)
    {
        if (node == self)
        {
            return;
        }
        var now = others.AddOrUpdate(group, _ => present ? [node] : [],
            (_, nodes) => present ? (nodes.Contains(node) ? nodes : nodes.Add(node)) : nodes.Remove(node));
        if (now.IsEmpty)
        {
            // Only while still empty: another server may have arrived meanwhile.
            others.TryRemove(KeyValuePair.Create(group, now));
        }
    }
}
