using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Tirtasona.Online.Rooms;
using Tirtasona.Server.Limits;

namespace Tirtasona.Server.Rooms;

/// <summary>Puts the rooms hub into a server: its services, and the hub on /rooms.</summary>
public static class RoomsServiceSetup
{
    /// <summary>Room events carry up to four texts of 2,000 characters, each possibly escaped in JSON.</summary>
    private const long MaxMessageBytes = 64 * 1024;

    public static IServiceCollection AddRooms(this IServiceCollection services, TimeProvider clock, RoomLimits limits, ClientLimits clientLimits)
    {
        services.AddSignalR(hub => hub.MaximumReceiveMessageSize = MaxMessageBytes)
            .AddJsonProtocol(json => RoomsJson.Use(json.PayloadSerializerOptions));
        // One filter for every call: given as a type, SignalR would make one for each call (each room note).
        services.AddOptions<HubOptions>().Configure<ILogger<RoomsHub>>((hub, log) => hub.AddFilter(new HubCallFailures(log)));
        services.AddLogging(logging => logging.AddFilter(HubCallFailures.DispatcherLog, LogLevel.None));
        services.AddSingleton(new RoomsClock(clock));
        services.AddSingleton(limits);
        services.AddSingleton(new RoomsPerAddress(clientLimits));
        services.AddSingleton<ConnectionGuard>();
        services.TryAddSingleton<IRoomRegistry, LocalRoomRegistry>();
        services.TryAddSingleton(new RoomsNode(""));
        if (!services.Any(service => service.ServiceType == typeof(IRoomEventRelay)))
        {
            // A server of its own relays through the hub's connections; a cluster's relay and backplane come before these.
            services.AddSingleton<RoomConnections>();
            services.AddSingleton<HubLifetimeManager<RoomsHub>>(provider => provider.GetRequiredService<RoomConnections>());
            services.AddSingleton<IRoomEventRelay, GroupEventRelay>();
        }
        services.AddSingleton<LobbyBroadcaster>();
        services.AddSingleton<Seats>();
        services.AddSingleton<CodeGuesses>();
        services.AddSingleton<LockedOutRequests>();
        services.AddSingleton<RoomsHubServices>();
        services.AddSingleton<IHubActivator<RoomsHub>, RoomsHubActivator>();
        return services;
    }

    /// <summary>
    /// The hub behind the connection guard: every connection passes through the guard before the hub sees it, and every
    /// rooms request of a locked-out address is refused before either.
    /// </summary>
    public static void MapRooms(this WebApplication app)
    {
        var lockedOut = app.Services.GetRequiredService<LockedOutRequests>();
        app.UseWhen(context => context.Request.Path.StartsWithSegments(RoomsProtocol.Path), rooms => rooms.Use(lockedOut.Refuse));
        var guard = app.Services.GetRequiredService<ConnectionGuard>();
        app.MapConnections(RoomsProtocol.Path, connections => connections.Use(guard.Guard).UseHub<RoomsHub>());
    }
}
