using Microsoft.AspNetCore.SignalR;
using StackExchange.Redis;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms.Redis;

/// <summary>
/// Keeps this server's rooms in step with the others: its lobbies hear of changes made on any server, it beats its
/// heart in the registry, it takes the players of a server that stopped beating out of their rooms, telling the
/// rooms they were in, and it registers its own again when Redis forgot them.
/// </summary>
public sealed class RoomPresence(RedisRoomRegistry registry, IConnectionMultiplexer redis, string prefix, LobbyBroadcaster lobby,
    IHubContext<RoomsHub, IRoomsClient> hub, TimeSpan expiry, ILogger<RoomPresence> log) : BackgroundService
{
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        var changes = await redis.GetSubscriber().SubscribeAsync(RedisRoomRegistry.LobbyChannelOf(prefix));
        changes.OnMessage(message => Changed((string?)message.Message ?? ""));
        var placements = await redis.GetSubscriber().SubscribeAsync(RedisRoomRegistry.RoomNodesChannelOf(prefix));
        placements.OnMessage(message =>
        {
            if (!registry.RoomNodes.Announced((string?)message.Message ?? ""))
            {
                log.LogWarning("A room's servers could not be read from \"{Announcement}\"", (string?)message.Message);
            }
        });
        await base.StartAsync(cancellationToken);
    }

    private void Changed(string change)
    {
        if (change.Length == 0)
        {
            lobby.OnlineChanged();
            return;
        }
        var (version, titleKey) = change.Split('\n', 2) is [var v, var k] ? (v, k) : (change, "");
        lobby.Changed(version, titleKey);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Beat at once when the connection to Redis comes back, so that a Redis that restarted empty has this
        // server's rooms again before its players look for them.
        using var restored = new SemaphoreSlim(0);
        var reconnected = false;
        void OnRestored(object? sender, ConnectionFailedEventArgs e)
        {
            reconnected = true;
            restored.Release();
        }
        redis.ConnectionRestored += OnRestored;
        try
        {
            do
            {
                try
                {
                    if (reconnected)
                    {
                        reconnected = false;
                        await registry.RefreshRoomNodesAsync();
                    }
                    var beat = await registry.HeartbeatAsync(expiry);
                    foreach (var departure in beat.Departures)
                    {
                        await hub.Clients.Group(departure.Room.Group).PlayerLeft(departure.Player);
                    }
                    foreach (var (room, player) in beat.Restored)
                    {
                        // Players who heard this one leave (taken for a player of a dead server) take it back; the others know it already.
                        await hub.Clients.Group(room.Group).PlayerEntered(player);
                    }
                }
                catch (RedisException e)
                {
                    log.LogWarning(e, "Rooms heartbeat not sent");
                }
                // Five beats to an expiry: a server is given up only after missing several in a row.
                await restored.WaitAsync(expiry / 5, stoppingToken);
            }
            while (!stoppingToken.IsCancellationRequested);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
        finally
        {
            redis.ConnectionRestored -= OnRestored;
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await redis.GetSubscriber().UnsubscribeAsync(RedisRoomRegistry.LobbyChannelOf(prefix));
        await redis.GetSubscriber().UnsubscribeAsync(RedisRoomRegistry.RoomNodesChannelOf(prefix));
        await base.StopAsync(cancellationToken);
    }
}
