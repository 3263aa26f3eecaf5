using Microsoft.AspNetCore.SignalR;
using StackExchange.Redis;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms.Redis;

/// <summary>
/// Keeps this server's rooms in step with the others: its lobbies hear of changes made on any server, it beats its
/// heart in the registry, and it takes the players of a server that stopped beating out of their rooms, telling the
/// rooms they were in.
/// </summary>
public sealed class RoomPresence(RedisRoomRegistry registry, IConnectionMultiplexer redis, string prefix, LobbyBroadcaster lobby,
    IHubContext<RoomsHub> hub, TimeSpan expiry, ILogger<RoomPresence> log) : BackgroundService
{
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        var changes = await redis.GetSubscriber().SubscribeAsync(RedisRoomRegistry.LobbyChannelOf(prefix));
        changes.OnMessage(message => Changed((string?)message.Message ?? ""));
        await base.StartAsync(cancellationToken);
    }

    private void Changed(string change)
    {
        if (change.Length == 0)
        {
            lobby.OnlineChanged();
            return;
        }
        var parts = change.Split('\n', 2);
        lobby.Changed(parts[0], parts.Length > 1 && parts[1].Length > 0 ? parts[1] : null);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Five beats to an expiry: a server is given up only after missing several in a row.
        using var beat = new PeriodicTimer(expiry / 5);
        do
        {
            try
            {
                foreach (var departure in await registry.HeartbeatAsync(expiry))
                {
                    await hub.Clients.Group(departure.Room.Group).SendAsync(RoomsProtocol.PlayerLeft, departure.Player, stoppingToken);
                }
            }
            catch (RedisException e)
            {
                log.LogWarning(e, "Rooms heartbeat not sent");
            }
        }
        while (await beat.WaitForNextTickAsync(stoppingToken));
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await redis.GetSubscriber().UnsubscribeAsync(RedisRoomRegistry.LobbyChannelOf(prefix));
        await base.StopAsync(cancellationToken);
    }
}
