using Microsoft.AspNetCore.SignalR;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// The rooms service: a connection says hello with its game version and nickname, may watch the lobby's room
/// list, create or join a room, raise room events to the others or to all, and leave. A dropped connection
/// leaves its room at once.
/// </summary>
public sealed partial class RoomsHub(IRoomRegistry registry, LobbyBroadcaster lobby, RoomsClock clock, IRoomEventRelay relay, RoomLimits limits,
    RoomsPerAddress roomsPerAddress, ILogger<RoomsHub> log) : Hub
{
    private ConnectionState State => (ConnectionState)Context.Items[typeof(ConnectionState)]!;

    public override async Task OnConnectedAsync()
    {
        var address = Context.GetHttpContext()?.Connection.RemoteIpAddress?.ToString() ?? "";
        Context.Items[typeof(ConnectionState)] = new ConnectionState(new EventBucket(clock.Clock), address);
        await registry.ConnectAsync(Context.ConnectionId);
        lobby.OnlineChanged();
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        await LeaveCurrentRoomAsync();
        if (Context.Items[typeof(ConnectionState)] is ConnectionState { Lobby: { } watched })
        {
            lobby.Leave(watched);
        }
        await registry.DisconnectAsync(Context.ConnectionId);
        lobby.OnlineChanged();
    }

    public async Task<HelloReply> Hello(string gameVersion, string nickName)
    {
        var state = State;
        var version = NickNames.Clean(gameVersion);
        if (!state.Versions.Contains(version))
        {
            if (state.Versions.Count >= limits.VersionsPerConnection)
            {
                throw new HubException($"A connection says hello with at most {limits.VersionsPerConnection} game versions.");
            }
            state.Versions.Add(version);
        }
        state.Version = version;
        state.NickName = NickNames.Clean(nickName);
        if (state.Lobby is { } watched && watched != version)
        {
            // A lobby watcher that changes its version watches the new version's lobby from now on.
            await LeaveLobbyAsync();
            if (await EnterLobbyAsync(version) is { } list)
            {
                await Clients.Caller.SendAsync(RoomsProtocol.RoomList, list);
            }
        }
        return new HelloReply(state.NickName, await registry.CountOnlineAsync());
    }

    public string SetNickName(string nickName) => State.NickName = NickNames.Clean(nickName);

    public async Task<RoomListUpdate?> JoinLobby()
    {
        if (State.Version is not { } version || State.Room != null)
        {
            return null;
        }
        return State.Lobby == version ? await lobby.CurrentAsync(version) : await EnterLobbyAsync(version);
    }

    /// <summary>Puts the connection in the version's lobby and gives it the list; null when no lobby can be had.</summary>
    private async Task<RoomListUpdate?> EnterLobbyAsync(string version)
    {
        if (!lobby.Enter(version))
        {
            return null;
        }
        State.Lobby = version;
        // In the group first, so no change between the list and the first update goes unheard.
        await Groups.AddToGroupAsync(Context.ConnectionId, lobby.Group(version));
        return await lobby.CurrentAsync(version);
    }

    private async Task LeaveLobbyAsync()
    {
        if (State.Lobby is not { } watched)
        {
            return;
        }
        State.Lobby = null;
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, lobby.Group(watched));
        lobby.Leave(watched);
    }

    public async Task<RoomReply> CreateRoom(string name, int maxPlayers, bool visible)
    {
        if (Refusal(name) is { } refused)
        {
            return refused;
        }
        var state = State;
        if (state.Room != null)
        {
            return RoomRefusals.AlreadyInRoom;
        }
        if (!roomsPerAddress.TryHold(state.Address))
        {
            return RoomRefusals.TooManyRooms;
        }
        var key = new RoomKey(state.Version!, name);
        var reply = await EnterAsync(key, () => registry.CreateAsync(key, maxPlayers, visible, Context.ConnectionId, state.NickName));
        if (reply.Room == null)
        {
            roomsPerAddress.Release(state.Address);
        }
        else
        {
            state.HoldsRoom = true;
        }
        return reply;
    }

    public async Task<RoomReply> JoinRoom(string name)
    {
        if (Refusal(name) is { } refused)
        {
            return refused;
        }
        var key = new RoomKey(State.Version!, name);
        return await EnterAsync(key, () => registry.JoinAsync(key, Context.ConnectionId, State.NickName));
    }

    public async Task<bool> LeaveRoom() => await LeaveCurrentRoomAsync();

    public async Task RaiseEvent(int code, RoomEventContent? content, ReceiverGroup receivers)
    {
        var state = State;
        if (!state.Bucket.TryTake(out var tell))
        {
            if (tell)
            {
                await Clients.Caller.SendAsync(RoomsProtocol.EventRefused,
                    $"More than {RoomsProtocol.EventsPerSecond} events a second: events are refused for now.");
            }
            return;
        }
        var problem = state.Room == null ? "not in a room" : RoomEventContent.Problem(code, content);
        if (problem != null)
        {
            if (!state.ToldMalformed)
            {
                state.ToldMalformed = true;
                log.LogWarning("Room event from {Connection} refused: {Problem}", Context.ConnectionId, problem);
            }
            await Clients.Caller.SendAsync(RoomsProtocol.EventRefused, problem);
            return;
        }
        var seat = state.Room!;
        await relay.SendAsync(seat.Group, Context.ConnectionId, receivers == ReceiverGroup.All, new RoomEvent(code, seat.PlayerId, content!));
    }

    private RoomReply? Refusal(string? name)
    {
        if (State.Version == null)
        {
            return RoomReply.Failed(RoomError.NotReady, "Say hello first.");
        }
        if (string.IsNullOrEmpty(name) || name.Length > RoomsProtocol.MaxRoomNameLength || name.Any(char.IsControl))
        {
            return RoomReply.Failed(RoomError.InvalidName, $"A room name has 1 to {RoomsProtocol.MaxRoomNameLength} characters and no control characters.");
        }
        return null;
    }

    /// <summary>
    /// Takes a seat in the room. The connection joins the room's group first, so that it hears of every player who
    /// arrives or leaves after its seat was taken; the client merges those reports with the room it is given.
    /// </summary>
    private async Task<RoomReply> EnterAsync(RoomKey key, Func<ValueTask<RoomReply>> seat)
    {
        if (State.Room != null)
        {
            return RoomRefusals.AlreadyInRoom;
        }
        await Groups.AddToGroupAsync(Context.ConnectionId, key.Group);
        var reply = await seat();
        if (reply.Room is not { } room)
        {
            await Groups.RemoveFromGroupAsync(Context.ConnectionId, key.Group);
            return reply;
        }
        var state = State;
        state.Room = new Seat(room.SelfId, key.Group);
        relay.Seated(key.Group, Context.ConnectionId);
        await LeaveLobbyAsync();
        var self = room.Players.First(p => p.Id == room.SelfId);
        await Clients.OthersInGroup(key.Group).SendAsync(RoomsProtocol.PlayerEntered, self);
        lobby.Changed(key.Version);
        return reply;
    }

    private async Task<bool> LeaveCurrentRoomAsync()
    {
        if (Context.Items[typeof(ConnectionState)] is not ConnectionState { Room: not null } state)
        {
            return false;
        }
        relay.Unseated(state.Room.Group, Context.ConnectionId);
        state.Room = null;
        if (state.HoldsRoom)
        {
            state.HoldsRoom = false;
            roomsPerAddress.Release(state.Address);
        }
        if (await registry.LeaveAsync(Context.ConnectionId) is not { } left)
        {
            return false;
        }
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, left.Room.Group);
        await Clients.Group(left.Room.Group).SendAsync(RoomsProtocol.PlayerLeft, left.Player);
        if (left.Visible)
        {
            lobby.Changed(left.Room.Version, left.RoomRemoved ? left.Room.Name : null);
        }
        return true;
    }

    /// <summary>A connection's place in a room: its player number and the room's group.</summary>
    private sealed record Seat(int PlayerId, string Group);

    /// <summary>What the hub keeps per connection between calls; calls of one connection never overlap.</summary>
    private sealed class ConnectionState(EventBucket bucket, string address)
    {
        public EventBucket Bucket { get; } = bucket;
        public string Address { get; } = address;
        public HashSet<string> Versions { get; } = [];
        public string? Version { get; set; }
        public string NickName { get; set; } = "";

        /// <summary>The version of the lobby the connection watches; null while it watches none.</summary>
        public string? Lobby { get; set; }

        /// <summary>The connection made the room it sits in, which counts against its address.</summary>
        public bool HoldsRoom { get; set; }
        public Seat? Room { get; set; }
        public bool ToldMalformed { get; set; }
    }
}
