using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>Puts the rooms hub into a server: its services, and the hub on /rooms.</summary>
public static class RoomsServiceSetup
{
    /// <summary>Room events carry up to four texts of 2,000 characters, each possibly escaped in JSON.</summary>
    private const long MaxMessageBytes = 64 * 1024;

    public static IServiceCollection AddRooms(this IServiceCollection services, TimeProvider clock)
    {
        services.AddSignalR(hub => hub.MaximumReceiveMessageSize = MaxMessageBytes)
            .AddJsonProtocol(json => RoomsJson.Use(json.PayloadSerializerOptions));
        // One filter for every call: given as a type, SignalR would make one for each call (each room note).
        services.AddOptions<HubOptions>().Configure<ILogger<RoomsHub>>((hub, log) => hub.AddFilter(new HubCallFailures(log)));
        services.AddLogging(logging => logging.AddFilter(HubCallFailures.DispatcherLog, LogLevel.None));
        services.AddSingleton(new RoomsClock(clock));
        services.TryAddSingleton<IRoomRegistry, LocalRoomRegistry>();
        services.TryAddSingleton(new RoomsNode(""));
        services.TryAddSingleton<IRoomEventRelay, GroupEventRelay>();
        services.AddSingleton<LobbyBroadcaster>();
        services.AddSingleton<IHubActivator<RoomsHub>, RoomsHubActivator>();
        return services;
    }

    public static void MapRooms(this WebApplication app) => app.MapHub<RoomsHub>(RoomsProtocol.Path);
}
