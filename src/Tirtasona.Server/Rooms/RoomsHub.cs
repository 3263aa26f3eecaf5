using Microsoft.AspNetCore.SignalR;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// The rooms service: a connection says hello with its game version and nickname, may watch the lobby's room
/// list, create a room or join one by name or by its private code, raise room events to the others or to all,
/// chat, and leave. A dropped connection's seat is held for a while for its player to take back.
/// </summary>
public sealed partial class RoomsHub(RoomsHubServices services) : Hub<IRoomsClient>
{
    private readonly IRoomRegistry registry = services.Registry;
    private readonly LobbyBroadcaster lobby = services.Lobby;
    private readonly RoomsClock clock = services.Clock;
    private readonly IRoomEventRelay relay = services.Relay;
    private readonly RoomLimits limits = services.Limits;
    private readonly RoomsPerAddress roomsPerAddress = services.RoomsPerAddress;
    private readonly ILogger<RoomsHub> log = services.Log;

    /// <summary>What this hub was made with: a hub kept for a later call serves only the server that made it.</summary>
    internal RoomsHubServices Services => services;

    private ConnectionState State => (ConnectionState)Context.Items[typeof(ConnectionState)]!;

    public override async Task OnConnectedAsync()
    {
        var address = ClientAddress.Of(Context.GetHttpContext());
        Context.Items[typeof(ConnectionState)] = new ConnectionState(new EventBucket(clock.Clock), address,
            new Allowance(clock.Clock, RoomsProtocol.ChatBurst, RoomsProtocol.ChatLinesPerSecond), services.Guesses.ForConnection());
        await registry.ConnectAsync(Context.ConnectionId);
        lobby.OnlineChanged();
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items[typeof(ConnectionState)] is not ConnectionState state)
        {
            return;
        }
        if (state.Lobby is { } watched)
        {
            lobby.Leave(watched);
        }
        ReleaseRoomHold(state);
        if (state.Room is { Moved: false } seat)
        {
            // Held for the player to come back to: the room hears nothing unless the grace runs out.
            relay.Unseated(seat.Group, Context.ConnectionId);
            var connectionId = Context.ConnectionId;
            services.Seats.Hold(seat, () => GiveUpAsync(services, connectionId));
            await registry.DisconnectAsync(connectionId, seatHeld: true);
            lobby.OnlineChanged();
            return;
        }
        if (state.Room is { } moved)
        {
            relay.Unseated(moved.Group, Context.ConnectionId);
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
        if (state.Lobby is { } watched && watched.Version != version)
        {
            // A lobby watcher that changes its version watches the new version's lobby from now on.
            await LeaveLobbyAsync();
            if (await EnterLobbyAsync(watched with { Version = version }) is { } list)
            {
                await Clients.Caller.RoomList(list);
            }
        }
        return new HelloReply(state.NickName, await registry.CountOnlineAsync());
    }

    public string SetNickName(string nickName) => State.NickName = NickNames.Clean(nickName);

    /// <summary>Watches the lobby's whole lists, as a game that knows no search does.</summary>
    public Task<RoomListUpdate?> JoinLobby() => WatchLobbyAsync(null);

    /// <summary>Puts the connection in the version's lobby and gives it the list; null when no lobby can be had.</summary>
    private async Task<RoomListUpdate?> EnterLobbyAsync(LobbyBroadcaster.Watch watch)
    {
        if (!lobby.Enter(watch))
        {
            return null;
        }
        State.Lobby = watch;
        // In the group first, so no change between the list and the first update goes unheard.
        await Groups.AddToGroupAsync(Context.ConnectionId, lobby.GroupOf(watch));
        return await lobby.CurrentAsync(watch);
    }

    private async Task LeaveLobbyAsync()
    {
        if (State.Lobby is not { } watched)
        {
            return;
        }
        State.Lobby = null;
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, lobby.GroupOf(watched));
        lobby.Leave(watched);
    }

    /// <summary>A public room known only by its name: the name is its title too.</summary>
    public Task<RoomReply> CreateRoom(string name, int maxPlayers, bool visible) =>
        OpenRoom(new RoomRequest(name, name, null, false, maxPlayers, visible));

    public async Task<RoomReply> OpenRoom(RoomRequest? request)
    {
        if (Refusal(request?.Name) is { } refused)
        {
            return refused;
        }
        if (request!.Title is not { } title || title.Length > RoomsProtocol.MaxRoomNameLength || title.Any(char.IsControl))
        {
            return RoomReply.Failed(RoomError.InvalidName, $"A room title has at most {RoomsProtocol.MaxRoomNameLength} characters and no control characters.");
        }
        if (request.IsPrivate && !RoomCodes.IsWellFormed(request.Code))
        {
            return RoomReply.Failed(RoomError.InvalidName, $"A private room's code is {RoomsProtocol.CodeLength} letters A to Z.");
        }
        var state = State;
        if (CurrentSeat != null)
        {
            return RoomRefusals.AlreadyInRoom;
        }
        if (!roomsPerAddress.TryHold(state.Address))
        {
            return RoomRefusals.TooManyRooms;
        }
        var version = state.Version!;
        var asked = request with { Code = request.IsPrivate ? request.Code : null };
        var reply = await EnterAsync(new RoomKey(version, request.Name), () => registry.CreateAsync(version, asked, Context.ConnectionId, state.NickName));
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

    /// <summary>Joins the private room of this code. Every code tried counts against the caller's allowance until it proves right.</summary>
    public async Task<RoomReply> JoinRoomByCode(string? code)
    {
        if (State.Version is not { } version)
        {
            return RoomReply.Failed(RoomError.NotReady, "Say hello first.");
        }
        var address = State.Address;
        var verdict = services.Guesses.TryTake(State.Guesses, address, out var wait);
        if (verdict != CodeGuesses.Verdict.LookUp)
        {
            if (verdict == CodeGuesses.Verdict.Cut)
            {
                // Told to wait and still guessing: the connection goes (the answer with it), and its address is kept out.
                Context.Abort();
            }
            return new RoomReply(RoomError.TooManyGuesses, "Too many wrong codes: wait before trying again.", null,
                RetryAfterSeconds: Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)));
        }
        if (!RoomCodes.IsWellFormed(code))
        {
            return RoomRefusals.WrongCode;
        }
        var (room, refusal) = await registry.FindByCodeAsync(version, code!);
        if (room is not { } key)
        {
            if (refusal!.Error != RoomError.WrongCode)
            {
                services.Guesses.GiveBack(State.Guesses, address);
            }
            return refusal;
        }
        services.Guesses.GiveBack(State.Guesses, address);
        return await EnterAsync(key, () => registry.JoinAsync(key, Context.ConnectionId, State.NickName));
    }

    /// <summary>
    /// A player whose connection dropped takes the seat back with its secret, on this new connection: a seat this server
    /// held, or one that the registry kept for its player when the server that held it died (or the player came back
    /// through another server).
    /// </summary>
    public async Task<RoomReply> Resume(string? token)
    {
        if (State.Version == null)
        {
            return RoomReply.Failed(RoomError.NotReady, "Say hello first.");
        }
        if (CurrentSeat != null)
        {
            return RoomRefusals.AlreadyInRoom;
        }
        if (token == null)
        {
            return RoomRefusals.SeatGone;
        }
        if (services.Seats.TryTake(token, out var old, out var oldConnection)
            && await TakeBackAsync(old.Room, oldConnection, token, heldElsewhere: false) is { Error: not RoomError.SeatGone } reply)
        {
            return reply;
        }
        // Not held here, or held here no longer: the player came back through another server since. A returning
        // player asks once per connection, so a connection asks the shared registry once, whatever it sends.
        if (State.AskedRegistryForSeat)
        {
            return RoomRefusals.SeatGone;
        }
        State.AskedRegistryForSeat = true;
        if (await registry.FindSeatAsync(token) is not { } held || held.Room.Version != State.Version)
        {
            return RoomRefusals.SeatGone;
        }
        return await TakeBackAsync(held.Room, held.ConnectionId, token, heldElsewhere: true);
    }

    /// <summary>Moves the seat to this connection; the room hears nothing, as the player never left it.</summary>
    private async Task<RoomReply> TakeBackAsync(RoomKey key, string oldConnection, string token, bool heldElsewhere)
    {
        await Groups.AddToGroupAsync(Context.ConnectionId, key.Group);
        var reply = await registry.MoveSeatAsync(oldConnection, Context.ConnectionId, heldElsewhere);
        if (reply.Room is not { } room)
        {
            await Groups.RemoveFromGroupAsync(Context.ConnectionId, key.Group);
            return reply;
        }
        var seat = new Seat(room.SelfId, key, token);
        await TakeAsync(seat);
        // The old connection is forgotten; this one was counted when it came.
        await registry.DisconnectAsync(oldConnection);
        return RoomReply.Entered(room with { SeatToken = seat.Token });
    }

    public async Task<bool> LeaveRoom() => await LeaveCurrentRoomAsync();

    /// <summary>A chat line to everyone in the room, the sender included, kept for later joiners.</summary>
    public async Task<ChatReply> SendChat(string? text)
    {
        var state = State;
        if (CurrentSeat is not { } seat)
        {
            return ChatReply.NotInRoom;
        }
        if (text == null || text.Length > RoomsProtocol.MaxEventTextLength || text.Count(c => c == '\n') > RoomsProtocol.MaxChatLineBreaks)
        {
            return ChatReply.TooLong;
        }
        lock (state.Chat)
        {
            if (state.Chat.Wait() > TimeSpan.Zero)
            {
                return ChatReply.TooFast;
            }
            state.Chat.Take();
        }
        await KeepChatAsync(seat, text);
        await relay.SendAsync(seat.Group, Context.ConnectionId, true, new RoomEvent(RoomsProtocol.ChatEventCode, seat.PlayerId,
            RoomEventContent.Of(state.NickName, text)));
        return ChatReply.Sent;
    }

    public async Task RaiseEvent(int code, RoomEventContent? content, ReceiverGroup receivers)
    {
        var state = State;
        if (!state.Bucket.TryTake(out var tell))
        {
            if (tell)
            {
                await Clients.Caller.EventRefused(
                    $"More than {RoomsProtocol.EventsPerSecond} events a second: events are refused for now.");
            }
            return;
        }
        var seat = CurrentSeat;
        var problem = seat == null ? "not in a room" : RoomEventContent.Problem(code, content);
        if (problem != null)
        {
            if (!state.ToldMalformed)
            {
                state.ToldMalformed = true;
                log.LogWarning("Room event from {Connection} refused: {Problem}", Context.ConnectionId, problem);
            }
            await Clients.Caller.EventRefused(problem);
            return;
        }
        if (code == RoomsProtocol.ChatEventCode && content!.Texts is [_, var said])
        {
            await KeepChatAsync(seat!, said);
        }
        await relay.SendAsync(seat!.Group, Context.ConnectionId, receivers == ReceiverGroup.All, new RoomEvent(code, seat.PlayerId, content!));
    }

    /// <summary>This connection's seat, unless a returning player's new connection has taken it.</summary>
    private Seat? CurrentSeat => State.Room is { Moved: false } seat ? seat : null;

    private ValueTask KeepChatAsync(Seat seat, string text) =>
        registry.AddChatAsync(seat.Room, new RoomChatLine(seat.PlayerId, State.NickName, text, services.Clock.Clock.GetUtcNow()));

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
    private async Task<RoomReply> EnterAsync(RoomKey key, Func<ValueTask<RoomReply>> take)
    {
        if (CurrentSeat != null)
        {
            return RoomRefusals.AlreadyInRoom;
        }
        await Groups.AddToGroupAsync(Context.ConnectionId, key.Group);
        var reply = await take();
        if (reply.Room is not { } room)
        {
            await Groups.RemoveFromGroupAsync(Context.ConnectionId, key.Group);
            return reply;
        }
        var seat = new Seat(room.SelfId, key, Seats.NewToken());
        await TakeAsync(seat);
        await registry.KeepSecretAsync(Context.ConnectionId, seat.Token);
        var self = room.Players.First(p => p.Id == room.SelfId);
        await Clients.OthersInGroup(key.Group).PlayerEntered(self);
        lobby.Changed(key.Version, RoomSearch.Key(room.Title));
        return RoomReply.Entered(room with { SeatToken = seat.Token });
    }

    /// <summary>Makes the seat this connection's: its events reach the room, and it leaves the lobby.</summary>
    private async Task TakeAsync(Seat seat)
    {
        var state = State;
        state.Room = seat;
        relay.Seated(seat.Group, Context.ConnectionId);
        var context = Context;
        services.Seats.Add(seat, Context.ConnectionId, context.Abort);
        await LeaveLobbyAsync();
    }

    /// <summary>A connection that made the room it sits in gives its address's hold back as it leaves or drops.</summary>
    private void ReleaseRoomHold(ConnectionState state)
    {
        if (state.HoldsRoom)
        {
            state.HoldsRoom = false;
            roomsPerAddress.Release(state.Address);
        }
    }

    private async Task<bool> LeaveCurrentRoomAsync()
    {
        if (CurrentSeat is not { } seat)
        {
            return false;
        }
        relay.Unseated(seat.Group, Context.ConnectionId);
        services.Seats.Remove(seat);
        State.Room = null;
        ReleaseRoomHold(State);
        if (await registry.LeaveAsync(Context.ConnectionId) is not { } left)
        {
            return false;
        }
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, left.Room.Group);
        await Clients.Group(left.Room.Group).PlayerLeft(left.Player);
        if (left.Visible)
        {
            lobby.Changed(left.Room.Version, RoomSearch.Key(left.Title));
        }
        return true;
    }

    /// <summary>The grace of a dropped player's seat ran out: the player leaves the room, as a dropped player did at once before.</summary>
    private static async Task GiveUpAsync(RoomsHubServices services, string connectionId)
    {
        try
        {
            if (await services.Registry.LeaveAsync(connectionId) is { } left)
            {
                await services.Hub.Clients.Group(left.Room.Group).PlayerLeft(left.Player);
                if (left.Visible)
                {
                    services.Lobby.Changed(left.Room.Version, RoomSearch.Key(left.Title));
                }
            }
            await services.Registry.DisconnectAsync(connectionId);
        }
        catch (Exception e)
        {
            services.Log.LogWarning(e, "The held seat of {Connection} was not given up", connectionId);
        }
    }

    /// <summary>What the hub keeps per connection between calls; calls of one connection never overlap.</summary>
    private sealed class ConnectionState(EventBucket bucket, string address, Allowance chat, Allowance guesses)
    {
        public EventBucket Bucket { get; } = bucket;
        public string Address { get; } = address;
        public Allowance Chat { get; } = chat;
        public Allowance Guesses { get; } = guesses;
        public HashSet<string> Versions { get; } = [];
        public string? Version { get; set; }
        public string NickName { get; set; } = "";

        /// <summary>What of the lobby the connection watches; null while it watches none.</summary>
        public LobbyBroadcaster.Watch? Lobby { get; set; }

        /// <summary>The connection made the room it sits in, which counts against its address.</summary>
        public bool HoldsRoom { get; set; }
        public Seat? Room { get; set; }
        public bool ToldMalformed { get; set; }

        /// <summary>The connection looked a seat's secret up in the registry, which it may do once.</summary>
        public bool AskedRegistryForSeat { get; set; }
    }
}
