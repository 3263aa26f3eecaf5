using Microsoft.AspNetCore.SignalR;
using Npgsql;
using StackExchange.Redis;
using Tirtasona.Online.Rooms;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Rooms;
using Tirtasona.Server.Rooms.Redis;

namespace Tirtasona.Server.Hosting;

/// <summary>
/// What the servers of one cluster share beside the PostgreSQL store: one Redis connection for the change feed and the
/// rooms. Their channels and keys are named after the store, so clusters of different stores can share a Redis.
/// </summary>
public sealed class ClusterServices : IAsyncDisposable
{
    private RedisChangeFeed? feed;

    private ClusterServices(IConnectionMultiplexer redis, string name)
    {
        Redis = redis;
        Name = name;
    }

    public IConnectionMultiplexer Redis { get; }

    /// <summary>
    /// A Redis that went away is tried again every quarter second however long it was gone: the client's default
    /// backs off to several seconds, and the rooms are registered again only once it is back.
    /// </summary>
    private static readonly IReconnectRetryPolicy ReconnectRetry = new LinearRetry(250);

    /// <summary>
    /// The prefix of every channel and key of this cluster, "tirtasona:{HOST:PORT/DATABASE}:": the braces are a hash tag,
    /// so that on a Redis Cluster all of the cluster's keys lie in one slot and each room script can run whole.
    /// </summary>
    public string Name { get; }

    /// <returns>Null for a server of its own (no Redis setting).</returns>
    public static async Task<ClusterServices?> ConnectAsync(ServerOptions options)
    {
        if (options.Redis is not { } configuration || options.Store is not { } store)
        {
            return null;
        }
        var settings = ConfigurationOptions.Parse(configuration);
        settings.ReconnectRetryPolicy = ReconnectRetry;
        var redis = await ConnectionMultiplexer.ConnectAsync(settings);
        return new ClusterServices(redis, NameOf(store));
    }

    /// <summary>The cluster's prefix for the store <paramref name="store"/> (a connection string).</summary>
    public static string NameOf(string store)
    {
        var database = new NpgsqlConnectionStringBuilder(store);
        return $"tirtasona:{{{database.Host}:{database.Port}/{database.Database}}}:";
    }

    /// <summary>The channel of the change feed.</summary>
    public static string FeedChannelOf(string name) => name + "tree";

    /// <summary>The feed that carries every server's writes to every server's streams.</summary>
    public RedisChangeFeed ChangeFeed(ServerOptions options) =>
        feed ??= new(Redis, FeedChannelOf(Name), options.MaxStreamBacklogBytes, options.Clock, options.FeedGapWait);

    /// <summary>
    /// The rooms of every server in one registry, room events between their connections through each server's own Redis channel and
    /// everything else through the SignalR backplane, and this server's presence. Called before the rooms' own services, which then keep these.
    /// </summary>
    public void AddRooms(IServiceCollection services, ServerOptions options)
    {
        var node = new RoomsNode(Guid.NewGuid().ToString("N"));
        var registry = new RedisRoomRegistry(Redis, Name, node.Name, options.RoomsRoute);
        services.AddSingleton(node);
        services.AddSingleton(registry);
        services.AddSingleton<IRoomRegistry>(registry);
        services.AddSignalR().AddStackExchangeRedis(options.Redis!, redis =>
        {
            redis.Configuration.ChannelPrefix = RedisChannel.Literal(Name + "hub:");
            redis.Configuration.ReconnectRetryPolicy = ReconnectRetry;
        });
        services.AddSingleton(provider => new RedisEventRelay(provider.GetRequiredService<IHubContext<RoomsHub, IRoomsClient>>(), Redis, Name,
            registry.RoomNodes, node.Name, options.Clock, provider.GetRequiredService<ILogger<RedisEventRelay>>()));
        services.AddSingleton<IRoomEventRelay>(provider => provider.GetRequiredService<RedisEventRelay>());
        services.AddHostedService(provider => provider.GetRequiredService<RedisEventRelay>());
        services.AddHostedService(provider => new RoomPresence(registry, Redis, Name, provider.GetRequiredService<LobbyBroadcaster>(),
            provider.GetRequiredService<IHubContext<RoomsHub, IRoomsClient>>(), options.PresenceExpiry, provider.GetRequiredService<ILogger<RoomPresence>>()));
    }

    public async ValueTask DisposeAsync()
    {
        feed?.Dispose();
        await Redis.DisposeAsync();
    }
}
