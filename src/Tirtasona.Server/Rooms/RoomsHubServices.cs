using Microsoft.AspNetCore.SignalR;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>What every rooms call works with, made once: a hub is made for a call and kept by its thread for the next one.</summary>
public sealed record RoomsHubServices(IRoomRegistry Registry, LobbyBroadcaster Lobby, RoomsClock Clock, IRoomEventRelay Relay,
    RoomLimits Limits, RoomsPerAddress RoomsPerAddress, Seats Seats, CodeGuesses Guesses, IHubContext<RoomsHub, IRoomsClient> Hub, ILogger<RoomsHub> Log);
