using Microsoft.AspNetCore.SignalR;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// Sends each lobby the room list when something changed, at most four times a second: the listed rooms (the
/// <see cref="RoomLimits.ListedRooms"/> most worth showing: rooms with space first, the newest first, so an update's
/// size does not grow with the number of rooms), and the rooms removed since the last update, marked removed. A lobby is open
/// while a connection is in it.
/// </summary>
public sealed class LobbyBroadcaster(IHubContext<RoomsHub> hub, IRoomRegistry registry, RoomsClock roomsClock, RoomsNode node,
    RoomLimits limits, ILogger<LobbyBroadcaster> log) : IDisposable
{
    private readonly TimeProvider clock = roomsClock.Clock;
    private readonly object gate = new();
    private readonly Dictionary<string, Lobby> lobbies = [];
    private bool toldFull;

    /// <summary>The group of this server's lobby connections: each server sends its own lobbies their updates.</summary>
    public string Group(string version) => "lobby:" + node.Name + "\n" + version;

    /// <summary>Game versions are the clients' own texts: past this many lobbies only a current version gets one.</summary>
    public const int MaxLobbies = 64;

    /// <summary>Counts a connection into the version's lobby, opening it if need be; false when too many are open already.</summary>
    public bool Enter(string version)
    {
        lock (gate)
        {
            if (lobbies.TryGetValue(version, out var lobby))
            {
                lobby.Members++;
                return true;
            }
            if (lobbies.Count >= MaxLobbies && !limits.CurrentVersions.Contains(version))
            {
                if (!toldFull)
                {
                    // Once until a lobby closes: a connection trying version after version is one line, not one a try.
                    toldFull = true;
                    log.LogWarning("No lobby for game version {Version} and others: {Count} lobbies are open", version, lobbies.Count);
                }
                return false;
            }
            lobbies.Add(version, new Lobby(version) { Members = 1 });
            return true;
        }
    }

    /// <summary>Counts a connection out of the version's lobby; the last one out closes it.</summary>
    public void Leave(string version)
    {
        lock (gate)
        {
            if (!lobbies.TryGetValue(version, out var lobby) || --lobby.Members > 0)
            {
                return;
            }
            lobby.Timer?.Dispose();
            lobbies.Remove(version);
            toldFull = false;
        }
    }

    /// <summary>The list one connection gets when it joins a lobby, before any update.</summary>
    public async Task<RoomListUpdate> CurrentAsync(string version) =>
        new(await registry.ListAsync(version, limits.ListedRooms), await registry.CountOnlineAsync());

    /// <summary>Something in this version's list changed: a room was made, filled, emptied or removed.</summary>
    public void Changed(string version, string? removedRoom = null)
    {
        lock (gate)
        {
            if (!lobbies.TryGetValue(version, out var lobby))
            {
                return;
            }
            // Only so many can have been listed since the last update.
            if (removedRoom != null && lobby.Removed.Count < limits.ListedRooms)
            {
                lobby.Removed.Add(removedRoom);
            }
            Schedule(lobby);
        }
    }

    /// <summary>The count of players online changed: every lobby hears of it.</summary>
    public void OnlineChanged()
    {
        lock (gate)
        {
            foreach (var lobby in lobbies.Values)
            {
                Schedule(lobby);
            }
        }
    }

    private void Schedule(Lobby lobby)
    {
        if (lobby.Timer != null)
        {
            return;
        }
        var wait = lobby.SentAt + RoomsProtocol.LobbyUpdateInterval - clock.GetUtcNow();
        if (wait <= TimeSpan.Zero)
        {
            lobby.SentAt = clock.GetUtcNow();
            _ = Task.Run(() => SendAsync(lobby));
            return;
        }
        lobby.Timer = clock.CreateTimer(_ =>
        {
            lock (gate)
            {
                lobby.Timer?.Dispose();
                lobby.Timer = null;
                lobby.SentAt = clock.GetUtcNow();
            }
            _ = SendAsync(lobby);
        }, null, wait, Timeout.InfiniteTimeSpan);
    }

    private async Task SendAsync(Lobby lobby)
    {
        string[] removed;
        lock (gate)
        {
            removed = [.. lobby.Removed];
            lobby.Removed.Clear();
        }
        try
        {
            var rooms = await registry.ListAsync(lobby.Version, limits.ListedRooms);
            var listed = rooms.Select(r => r.Name).ToHashSet();
            // A name removed and made again since the last update is listed, not removed.
            var gone = removed.Where(n => !listed.Contains(n)).Select(n => new RoomInfo(n, 0, 0, true));
            var update = new RoomListUpdate([.. rooms, .. gone], await registry.CountOnlineAsync());
            await hub.Clients.Group(Group(lobby.Version)).SendAsync(RoomsProtocol.RoomList, update);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Room list for version {Version} not sent", lobby.Version);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var lobby in lobbies.Values)
            {
                lobby.Timer?.Dispose();
                lobby.Timer = null;
            }
        }
    }

    private sealed class Lobby(string version)
    {
        public string Version { get; } = version;
        public HashSet<string> Removed { get; } = [];
        public DateTimeOffset SentAt { get; set; } = DateTimeOffset.MinValue;
        public ITimer? Timer { get; set; }
        public int Members { get; set; }
    }
}
