using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tirtasona.Online.Hosting;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Hosting;
using Tirtasona.Server.Http;
using Tirtasona.Server.Limits;
using Tirtasona.Server.Push;
using Tirtasona.Server.Rooms;
using Tirtasona.Server.Rooms.Redis;
using Tirtasona.Server.Rules;
using Tirtasona.Server.Tree;
using Tirtasona.Server.Tree.Postgres;
using Tirtasona.Server.Tree.Sqlite;

namespace Tirtasona.Server;

/// <summary>Starts the server: used by the server program, by the game for its embedded server, and by tests.</summary>
public static class TirtasonaServer
{
    public static Task<ServerHandle> StartAsync(string url, string dataDir, string? adminToken, CancellationToken cancellationToken) =>
        StartAsync(new ServerOptions(url, dataDir) { AdminToken = adminToken }, cancellationToken);

    public static async Task<ServerHandle> StartAsync(ServerOptions options, CancellationToken cancellationToken)
    {
        var cluster = await ClusterServices.ConnectAsync(options);
        ITreeStore? store = null;
        try
        {
            store = await OpenStoreAsync(options, cluster, cancellationToken);
            await SeedData.ApplyAsync(store);
            // The server reads its settings from its command line and environment, never from files: with the host's file
            // configuration reloading, a watcher on the working folder (where the data folder may lie) woke at every write.
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
            builder.WebHost.UseUrls(options.Url);
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.Limits.MaxRequestBodySize = DbEndpoints.MaxBodyBytes + 1;
                kestrel.Limits.MaxRequestLineSize = ClientFaults.MaxRequestLineBytes;
                kestrel.ConfigureEndpointDefaults(listen => listen.Use(listen.ApplicationServices.GetRequiredService<ConnectionsPerAddress>().Guard));
            });
            // A socket's reads and writes continue on the thread that completed them instead of queueing once more: a
            // room note then reaches each player's socket with one hop fewer. Handlers still run on pool threads (the
            // runtime hands socket completions to the pool), so a slow one holds only its own connection.
            builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            // While its log is on at any level, the host starts an activity for every request only to tag its lines,
            // and a room's WebSocket carries it into every call on that connection; it logs nothing at the levels kept.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
            builder.Services.AddSingleton<ILoggerProvider, RefusedRequestsLog>();
            builder.Logging.AddFilter<RefusedRequestsLog>(RefusedRequestsLog.Category, LogLevel.Debug);
            cluster?.AddRooms(builder.Services, options);
            builder.Services.AddRooms(options.Clock, options.Rooms, options.Limits);
            builder.Services.AddClientRateLimits(options.Limits);
            builder.Services.AddSingleton(provider => new ConnectionsPerAddress(options.Limits, provider.GetRequiredService<ILogger<ConnectionsPerAddress>>()));
            // Made by the container so that it is disposed with the server.
            builder.Services.AddSingleton(_ => new AdminToken(options.AdminToken, options.Limits.FailedAdminTokens));
            var app = builder.Build();
            app.UseClientFaults();
            app.UseClientRateLimits(options.Limits);
            var adminToken = app.Services.GetRequiredService<AdminToken>();
            var db = new DbEndpoints(store, adminToken,
                new EventStream(store, options.Clock, options.KeepAliveInterval, options.StreamWriteDeadline), app.Lifetime.ApplicationStopping);
            app.MapGet("/health", (HttpContext context) => HealthAsync(context, store));
            app.MapGet(RoomsHealthPath, (HttpContext context) => RoomsHealthAsync(context, cluster));
            app.Map("/db/{**path}", db.HandleAsync);
            app.MapRooms();
            PushEndpoints.Map(app, adminToken, options, cluster);
            app.MapNoEndpoint();
            await app.StartAsync(cancellationToken);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new ServerHandle(app, store, cluster, new Uri(address));
        }
        catch
        {
            if (store is not null)
            {
                await store.DisposeAsync();
            }
            if (cluster is not null)
            {
                await cluster.DisposeAsync();
            }
            throw;
        }
    }

    /// <summary>Unhealthy while the store cannot be reached, so that a balancer sends the clients to another server.</summary>
    private static async Task HealthAsync(HttpContext context, ITreeStore store)
    {
        if (!await store.IsReachableAsync(context.RequestAborted))
        {
            await DbResponses.Error(context, StatusCodes.Status503ServiceUnavailable, "the store cannot be reached");
            return;
        }
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(ServerIdentity.HealthBody, context.RequestAborted);
    }

    /// <summary>The rooms' own health, which does not ask the store: rooms open and join while the store is away.</summary>
    public const string RoomsHealthPath = "/health/rooms";

    /// <summary>
    /// Healthy while the server serves: the rooms' players keep playing while the store or Redis is away, and a Redis
    /// that every server lost takes none of them out of the balancer, so the rooms are back the moment Redis is (a
    /// check that failed with it kept the balancer's doors shut for a check or two after). A cluster's server says
    /// whether it has Redis, and counts the room events it passed to other servers (none while every room's players
    /// share a server).
    /// </summary>
    private static async Task RoomsHealthAsync(HttpContext context, ClusterServices? cluster)
    {
        context.Response.ContentType = "application/json";
        var body = cluster is null
            ? ServerIdentity.HealthBody
            : string.Create(CultureInfo.InvariantCulture,
                $"{ServerIdentity.HealthBody[..^1]},\"redis\":{(cluster.Redis.IsConnected ? "true" : "false")},\"crossServerEvents\":{context.RequestServices.GetRequiredService<RedisEventRelay>().CrossServerEvents}}}");
        await context.Response.WriteAsync(body, context.RequestAborted);
    }

    private static async Task<ITreeStore> OpenStoreAsync(ServerOptions options, ClusterServices? cluster, CancellationToken cancellationToken)
    {
        IChangeFeed feed = cluster is null ? new LocalChangeFeed(options.MaxStreamBacklogBytes) : cluster.ChangeFeed(options);
        var rules = new TreeRules(options.MaxChatHours, options.MaxChatEntries);
        if (options.Store is not { } postgres)
        {
            return new SqliteTreeStore(options.DataDir, options.Clock, feed, rules, options.MaxStoreBytes, options.StoreReserveBytes);
        }
        var store = await PostgresTreeStore.OpenAsync(postgres, options.Clock, feed, rules, options.MaxStoreBytes, cancellationToken);
        // The feed learns from the store where its lists stand, so that it can keep their children in order.
        (feed as RedisChangeFeed)?.SettleWith(store);
        return store;
    }
}
