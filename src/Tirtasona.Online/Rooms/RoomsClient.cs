using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Tirtasona.Online.Rooms;

/// <summary>
/// The client of the rooms hub. Its state changes and its reports to the targets happen where the reports are
/// dispatched (the game's main thread), so the game reads a state that matches what it was told. Calls go out
/// in the order they were made. A dropped connection, or one the server closed, tries to come back for a while
/// (<see cref="RoomsClientOptions.ReconnectWindow"/>) and takes its seat back; one that cannot is reported once, and the
/// next <see cref="ConnectUsingSettings"/> opens a fresh one. While the server keeps this address out of the rooms
/// (<see cref="RoomsLockout"/>), nothing is tried: the client waits the lockout out and then comes back.
/// </summary>
public sealed class RoomsClient(Uri server, RoomsClientOptions? options = null) : IAsyncDisposable
{
    private readonly RoomsClientOptions options = options ?? new RoomsClientOptions();
    private readonly RoomsLockout lockout = new((options ?? new RoomsClientOptions()).Clock);
    private readonly ConcurrentQueue<Action> inbox = new();
    // Replaced whole on every change, so a report may add or remove targets while the targets are told.
    private IRoomsCallbacks[] targets = [];
    private HubConnection? connection;
    private Channel<Func<HubConnection, Task>>? outbox;
    private readonly List<(bool Entered, RoomPlayer Player)> early = [];
    private int generation;
    private bool stopping;
    private bool entering;
    private string nickName = "";

    // Read where the connection comes back, off the main thread: the seat to take back, or the lobby to rejoin.
    private volatile string? seatToken;
    private volatile bool lobbyWanted;
    private volatile string lobbySearch = "";
    private readonly LobbyPage lobbyPage = new();

    // Open while the connection is up; calls made while it comes back wait here.
    private volatile TaskCompletionSource up = Opened();

    // The connection goes to a room's server rather than to the entry address.
    private bool moved;

    // While a seat is being taken back through the entry address: since when, how many tries, and the connection
    // whose come-back is scheduled (a drop is seen both by its close and by its calls).
    private DateTimeOffset? comingBackSince;
    private int comeBackTries;
    private int comeBackFor = -1;

    public Uri Server { get; } = server;

    /// <summary>A connection is open or being opened.</summary>
    public bool IsConnected { get; private set; }

    public bool IsConnectedAndReady { get; private set; }

    /// <summary>Players see only rooms made by players of the same game version.</summary>
    public string GameVersion { get; set; } = "";

    public string NickName
    {
        get => nickName;
        set
        {
            nickName = NickNames.Clean(value);
            if (IsConnectedAndReady)
            {
                Send(c => c.InvokeAsync<string>(RoomsProtocol.SetNickName, nickName));
            }
        }
    }

    /// <summary>The count of players online, every connection counted, as last heard.</summary>
    public int CountOfPlayers { get; private set; }

    public bool InLobby
    {
        get;
        private set => lobbyWanted = field = value;
    }

    public CurrentRoom? CurrentRoom
    {
        get;
        private set
        {
            field = value;
            seatToken = value?.SeatToken;
        }
    }

    /// <summary>The connection dropped and is trying to come back.</summary>
    public bool IsReconnecting { get; private set; }

    /// <summary>How much longer the server keeps this address out of the rooms, as last heard; zero when it does not.</summary>
    public TimeSpan LockedOutFor => lockout.Left;

    public bool InRoom => CurrentRoom != null;

    /// <summary>While false, reports wait in the queue (a scene is loading and its targets are not there yet).</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    public void AddCallbackTarget(IRoomsCallbacks target)
    {
        if (!targets.Contains(target))
        {
            targets = [.. targets, target];
        }
    }

    public void RemoveCallbackTarget(IRoomsCallbacks target) => targets = targets.Where(t => t != target).ToArray();

    public void ConnectUsingSettings()
    {
        if (IsConnected)
        {
            return;
        }
        IsConnected = true;
        stopping = false;
        Open(Server, announce: true);
    }

    /// <summary>
    /// A connection to <paramref name="server"/>, which takes the calls from here on; its hello is reported as ready
    /// when <paramref name="announce"/>. One that cannot be opened, or closes, is reported as a disconnection, unless it
    /// goes to a room's server, the server closed it, or a seat is being taken back through the entry address: then it
    /// is tried again; and while the server keeps the address out, the client waits that out (see <see cref="Lost"/>).
    /// </summary>
    private void Open(Uri server, bool announce)
    {
        var current = ++generation;
        // A connection moved to its room's server comes back through the entry address instead (see ComeBackThroughEntry).
        var moved = this.moved = server != Server;
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RoomsProtocol.Path.TrimStart('/')), http =>
            {
                Trust(http);
                lockout.Watch(http);
            })
            .AddJsonProtocol(json => RoomsJson.Use(json.PayloadSerializerOptions));
        var hub = (moved ? builder : builder.WithAutomaticReconnect(new ReconnectPolicy(options.ReconnectWindow, lockout))).Build();
        connection = hub;
        up = Opened();
        outbox = Channel.CreateUnbounded<Func<HubConnection, Task>>(new UnboundedChannelOptions { SingleReader = true });
        Listen(hub, current);
        hub.Closed += e =>
        {
            up.TrySetResult();
            // Closed without an error: by the server (or by this client, which is stopping then), not by the network,
            // so the automatic reconnect did not try.
            var cause = e?.Message ?? "the server closed the connection";
            Post(() => Lost(current, cause, comeBack: moved || e == null || comingBackSince != null));
            return Task.CompletedTask;
        };
        hub.Reconnecting += e =>
        {
            up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            options.Log?.Invoke($"The rooms connection dropped, coming back: {e?.Message}");
            Post(() =>
            {
                if (current == generation)
                {
                    IsReconnecting = true;
                    Report(t => t.OnReconnecting());
                }
            });
            return Task.CompletedTask;
        };
        hub.Reconnected += _ => ComeBackAsync(hub, current);
        _ = RunAsync(hub, outbox.Reader, current, announce, onRoomServer: moved);
    }

    /// <summary>
    /// The connection is gone: while the server keeps the address out, the client waits that out; a connection that
    /// should come back (<paramref name="comeBack"/>) does; any other is reported lost.
    /// </summary>
    private void Lost(int current, string cause, bool comeBack)
    {
        if (lockout.Left is var left && left > TimeSpan.Zero)
        {
            WaitOut(current, left, cause);
        }
        else if (comeBack)
        {
            ComeBackThroughEntry(current, cause);
        }
        else
        {
            Drop(current, cause);
        }
    }

    /// <summary>
    /// A connection moved to its room's server dropped, or could not be opened; or the server closed the connection,
    /// which the automatic reconnect does not come back from. It comes back through the entry address rather than to a
    /// room's server, which may be the one that died, and asks for its seat back (or the lobby again) as after any drop:
    /// the room moves to the server it comes back to when its own is gone. While the others have not yet seen that server
    /// die, the entry sends the seat back to it; each try waits as a dropped connection's reconnection does, until the
    /// window has passed.
    /// </summary>
    private void ComeBackThroughEntry(int current, string cause)
    {
        if (current != generation || comeBackFor == current)
        {
            return;
        }
        if (stopping || (moved && seatToken == null))
        {
            Drop(current, cause);
            return;
        }
        var now = options.Clock.GetUtcNow();
        comingBackSince ??= now;
        var wait = new ReconnectPolicy(options.ReconnectWindow).NextRetryDelay(new RetryContext
        {
            PreviousRetryCount = comeBackTries++,
            ElapsedTime = now - comingBackSince.Value,
        });
        if (wait is not { } delay)
        {
            Drop(current, cause);
            return;
        }
        comeBackFor = current;
        options.Log?.Invoke($"The rooms connection dropped, coming back through {Server} in {delay.TotalSeconds:0.##} s: {cause}");
        if (!IsReconnecting)
        {
            IsReconnecting = true;
            Report(t => t.OnReconnecting());
        }
        _ = Task.Delay(delay, options.Clock).ContinueWith(_ => Post(() =>
        {
            if (current != generation)
            {
                return;
            }
            if (stopping)
            {
                Drop(current, "the connection was closed");
                return;
            }
            Open(Server, announce: false);
            var reopened = generation;
            Send(c => ComeBackAsync(c, reopened));
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// The server keeps this address out of the rooms for <paramref name="wait"/>: nothing is tried meanwhile, and then
    /// the connection opens again, taking the seat back or rejoining the lobby as after a drop when it was up before.
    /// </summary>
    private void WaitOut(int current, TimeSpan wait, string cause)
    {
        if (current != generation)
        {
            return;
        }
        if (stopping)
        {
            Drop(current, cause);
            return;
        }
        var comeBack = IsConnectedAndReady || IsReconnecting;
        var waiting = ++generation;
        outbox?.Writer.TryComplete();
        IsConnectedAndReady = false;
        IsReconnecting = comeBack;
        options.Log?.Invoke($"The rooms server keeps this address out for {wait.TotalSeconds:0} s, trying again then: {cause}");
        Report(t => t.OnLockedOut(wait));
        _ = Task.Delay(wait, options.Clock).ContinueWith(_ => Post(() =>
        {
            if (waiting != generation || stopping)
            {
                return;
            }
            if (!comeBack)
            {
                Open(Server, announce: true);
                return;
            }
            (comingBackSince, comeBackTries) = (options.Clock.GetUtcNow(), 0);
            Open(Server, announce: false);
            var reopened = generation;
            Send(c => ComeBackAsync(c, reopened));
        }), TaskScheduler.Default);
    }

    /// <summary>The address in the route with the entry address's scheme; null when it has none.</summary>
    private Uri? OwnerOf(string? route)
    {
        var owner = route?.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => Uri.TryCreate(r, UriKind.Absolute, out var uri) ? uri : null)
            .FirstOrDefault(uri => uri?.Scheme == Server.Scheme);
        if (owner is null)
        {
            options.Log?.Invoke($"The room is on another server, with no {Server.Scheme} address to join it at: \"{route}\"");
        }
        return owner;
    }

    /// <summary>
    /// The room lives on another server: the connection moves there, without a word to the game, and the create or
    /// join is asked again. A route that would drop the connection's encryption is not followed.
    /// </summary>
    private bool Move(string? route, Func<HubConnection, Task<RoomReply>> call, Action<IRoomsCallbacks, RoomReply> failed)
    {
        if (OwnerOf(route) is not { } owner)
        {
            return false;
        }
        InLobby = false;
        MoveTo(owner);
        SendEntry(call, failed, mayMove: false);
        return true;
    }

    /// <summary>Opens the connection to <paramref name="owner"/>, which takes the calls from here on, and closes the one before.</summary>
    private void MoveTo(Uri owner)
    {
        var (old, oldOutbox) = (connection, outbox);
        Open(owner, announce: false);
        oldOutbox?.Writer.TryComplete();
        _ = old?.StopAsync();
    }

    /// <summary>Says hello on the new connection and takes the seat back, or rejoins the lobby, before any waiting call goes out.</summary>
    private async Task ComeBackAsync(HubConnection hub, int current)
    {
        try
        {
            var hello = await hub.InvokeAsync<HelloReply>(RoomsProtocol.Hello, GameVersion, nickName);
            var token = seatToken;
            var resumed = token != null ? await hub.InvokeAsync<RoomReply>(RoomsProtocol.Resume, token) : null;
            var list = token == null && lobbyWanted ? await hub.InvokeAsync<RoomListUpdate?>(RoomsProtocol.SearchLobby, lobbySearch) : null;
            Post(() => CameBack(current, hello, resumed, list));
        }
        catch (Exception e)
        {
            options.Log?.Invoke($"The rooms connection came back but could not resume: {e.Message}");
            _ = hub.StopAsync();
        }
        finally
        {
            up.TrySetResult();
        }
    }

    private void CameBack(int current, HelloReply hello, RoomReply? resumed, RoomListUpdate? list)
    {
        if (current != generation)
        {
            return;
        }
        if (resumed is { Error: RoomError.OnAnotherServer } && !moved && OwnerOf(resumed.Route) is { } owner)
        {
            // The seat's room lives on another server: the seat is taken back there.
            MoveTo(owner);
            var reopened = generation;
            Send(c => ComeBackAsync(c, reopened));
            return;
        }
        IsReconnecting = false;
        comingBackSince = null;
        comeBackTries = 0;
        CountOfPlayers = hello.PlayersOnline;
        if (resumed is { Room: { } room } && CurrentRoom is { } before)
        {
            CurrentRoom = new CurrentRoom(room);
            // Whoever came or went while this player was away.
            var gone = before.Players.Where(p => CurrentRoom.Player(p.Id) == null).ToList();
            var came = CurrentRoom.Players.Where(p => before.Player(p.Id) == null).ToList();
            Report(t => t.OnReconnected(true));
            foreach (var player in gone)
            {
                Report(t => t.OnPlayerLeft(player));
            }
            foreach (var player in came)
            {
                Report(t => t.OnPlayerEntered(player));
            }
            return;
        }
        if (resumed != null)
        {
            options.Log?.Invoke($"The seat was not kept: {resumed.Message}");
            CurrentRoom = null;
            Report(t => t.OnReconnected(false));
            Report(t => t.OnLeftRoom());
            Post(() =>
            {
                if (current == generation && IsConnectedAndReady)
                {
                    Report(t => t.OnReady());
                }
            });
            return;
        }
        if (list != null)
        {
            InLobby = true;
            Deliver(list);
        }
        Report(t => t.OnReconnected(true));
    }

    private static TaskCompletionSource Opened()
    {
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        opened.SetResult();
        return opened;
    }

    /// <summary>Both ways the hub connects, the negotiation over HTTP and the web socket, validate the server alike.</summary>
    private void Trust(HttpConnectionOptions http)
    {
        if (options.ServerTrust is not { } trust)
        {
            return;
        }
        http.HttpMessageHandlerFactory = handler =>
        {
            if (handler is HttpClientHandler client)
            {
                client.ServerCertificateCustomValidationCallback = (_, certificate, chain, errors) => trust.Accepts(certificate, chain, errors);
            }
            return handler;
        };
        http.WebSocketConfiguration = socket => socket.RemoteCertificateValidationCallback = trust.Validation;
    }

    public void Disconnect()
    {
        stopping = true;
        if (connection is { } hub)
        {
            outbox?.Writer.TryComplete();
            var closed = hub.State == HubConnectionState.Disconnected;
            _ = hub.StopAsync();
            if (closed)
            {
                // Closed already, waiting to come back or out a lockout: no close is coming to report the end.
                var current = generation;
                Post(() => Drop(current, "the client disconnected"));
            }
        }
    }

    /// <summary>Watches the lobby's page of the rooms searched for last ("" for all of them).</summary>
    public void JoinLobby() => SearchLobby(lobbySearch);

    /// <summary>Watches the lobby's page of the rooms whose titles start with <paramref name="search"/>, any case ("" for all).</summary>
    public void SearchLobby(string search)
    {
        lobbySearch = search;
        if (!IsConnectedAndReady || InRoom)
        {
            return;
        }
        lobbyPage.Expect();
        var current = generation;
        Send(async c =>
        {
            var list = await c.InvokeAsync<RoomListUpdate?>(RoomsProtocol.SearchLobby, search);
            Post(() =>
            {
                if (current == generation && list != null && !InRoom)
                {
                    InLobby = true;
                    Deliver(list);
                }
            });
        });
    }

    public bool CreateRoom(string name, int maxPlayers, bool visible) =>
        Enter(c => c.InvokeAsync<RoomReply>(RoomsProtocol.CreateRoom, name, maxPlayers, visible), (t, r) => t.OnCreateRoomFailed(r.Error, r.Message));

    /// <summary>Creates a room with a title of its own and, for a private room, the code it is joined by.</summary>
    public bool CreateRoom(RoomRequest request) =>
        Enter(c => c.InvokeAsync<RoomReply>(RoomsProtocol.OpenRoom, request), (t, r) => t.OnCreateRoomFailed(r.Error, r.Message));

    public bool JoinRoom(string name) =>
        Enter(c => c.InvokeAsync<RoomReply>(RoomsProtocol.JoinRoom, name), (t, r) => t.OnJoinRoomFailed(r));

    /// <summary>Joins the private room of this code; a refusal is reported with its reply, which tells how long to wait.</summary>
    public bool JoinRoomByCode(string code) =>
        Enter(c => c.InvokeAsync<RoomReply>(RoomsProtocol.JoinRoomByCode, code), (t, r) => t.OnJoinRoomFailed(r));

    /// <summary>Asks the server to start the room's song a moment from now: everyone hears when, as a song-start event.</summary>
    public bool StartSong()
    {
        if (!InRoom)
        {
            return false;
        }
        Send(c => c.InvokeAsync<bool>(RoomsProtocol.StartSong));
        return true;
    }

    /// <summary>Sends a chat line to the room, the sender included; a line the server does not pass on is reported with the reason.</summary>
    public bool SendChat(string text)
    {
        if (!InRoom)
        {
            return false;
        }
        var current = generation;
        Send(async c =>
        {
            var reply = await c.InvokeAsync<ChatReply>(RoomsProtocol.SendChat, text);
            if (reply != ChatReply.Sent)
            {
                Post(() =>
                {
                    if (current == generation)
                    {
                        Report(t => t.OnChatRefused(reply));
                    }
                });
            }
        });
        return true;
    }

    public bool LeaveRoom()
    {
        if (!InRoom)
        {
            return false;
        }
        var current = generation;
        Send(async c =>
        {
            await c.InvokeAsync<bool>(RoomsProtocol.LeaveRoom);
            Post(() =>
            {
                if (current != generation || CurrentRoom == null)
                {
                    return;
                }
                CurrentRoom = null;
                Report(t => t.OnLeftRoom());
                // Queued on its own, so a target that loads a scene on leaving hands this report to the next scene.
                Post(() =>
                {
                    if (current == generation && IsConnectedAndReady)
                    {
                        Report(t => t.OnReady());
                    }
                });
            });
        });
        return true;
    }

    /// <summary>Sends a room event, reliably and in order; false when not in a room.</summary>
    public bool RaiseEvent(int code, RoomEventContent content, ReceiverGroup receivers)
    {
        if (!InRoom)
        {
            return false;
        }
        Send(c => c.SendAsync(RoomsProtocol.RaiseEvent, code, content, receivers));
        return true;
    }

    /// <summary>
    /// Asks the server for its clock; the exchange is handed to <paramref name="answered"/> where reports are
    /// dispatched, stamped on the client's clock as the call went out and as its answer came in (not when it was
    /// dispatched). It does not hold up the calls behind it. False when not connected.
    /// </summary>
    public bool Ping(Action<ClockExchange> answered)
    {
        if (!IsConnectedAndReady)
        {
            return false;
        }
        var current = generation;
        var clock = options.Clock;
        Send(c =>
        {
            var sentAt = clock.GetTimestamp();
            _ = c.InvokeAsync<long>(RoomsProtocol.Ping).ContinueWith(answer =>
            {
                var receivedAt = clock.GetTimestamp();
                if (!answer.IsCompletedSuccessfully)
                {
                    // Cut by a dropped connection, which is reported on its own: this ping is simply lost.
                    _ = answer.Exception;
                    return;
                }
                Post(() =>
                {
                    if (current == generation)
                    {
                        answered(new ClockExchange(sentAt, answer.Result, receivedAt));
                    }
                });
            }, TaskContinuationOptions.ExecuteSynchronously);
            return Task.CompletedTask;
        });
        return true;
    }

    /// <summary>Runs the reports that arrived, in order, until the queue is paused.</summary>
    public void DispatchPending()
    {
        while (IsMessageQueueRunning && inbox.TryDequeue(out var report))
        {
            report();
        }
    }

    public async ValueTask DisposeAsync()
    {
        generation++;
        outbox?.Writer.TryComplete();
        if (connection is { } hub)
        {
            await hub.DisposeAsync();
        }
    }

    private bool Enter(Func<HubConnection, Task<RoomReply>> call, Action<IRoomsCallbacks, RoomReply> failed)
    {
        if (!IsConnectedAndReady || InRoom)
        {
            return false;
        }
        SendEntry(call, failed, mayMove: true);
        return true;
    }

    private void SendEntry(Func<HubConnection, Task<RoomReply>> call, Action<IRoomsCallbacks, RoomReply> failed, bool mayMove)
    {
        var current = generation;
        entering = true;
        Send(async c =>
        {
            var reply = await call(c);
            Post(() =>
            {
                if (current != generation)
                {
                    return;
                }
                entering = false;
                if (reply.Room is { } room)
                {
                    InLobby = false;
                    CurrentRoom = new CurrentRoom(room);
                    // Players who came or went while the answer was on its way.
                    foreach (var (entered, player) in early)
                    {
                        CurrentRoom.Players.RemoveAll(p => p.Id == player.Id);
                        if (entered)
                        {
                            CurrentRoom.Players.Add(player);
                        }
                    }
                    early.Clear();
                    Report(t => t.OnJoinedRoom());
                }
                else
                {
                    early.Clear();
                    if (reply.Error == RoomError.OnAnotherServer && mayMove && Move(reply.Route, call, failed))
                    {
                        return;
                    }
                    Report(t => failed(t, reply));
                }
            });
        });
    }

    private void Listen(HubConnection hub, int current)
    {
        hub.On<RoomListUpdate>(RoomsProtocol.RoomList, update => Post(() =>
        {
            if (current == generation)
            {
                CountOfPlayers = update.PlayersOnline;
                if (InLobby)
                {
                    Deliver(update);
                }
            }
        }));
        hub.On<RoomPlayer>(RoomsProtocol.PlayerEntered, player => Post(() =>
        {
            if (current != generation || Early(true, player))
            {
                return;
            }
            if (CurrentRoom is { } room && room.Player(player.Id) == null)
            {
                room.Players.Add(player);
                Report(t => t.OnPlayerEntered(player));
            }
        }));
        hub.On<RoomPlayer>(RoomsProtocol.PlayerLeft, player => Post(() =>
        {
            if (current != generation || Early(false, player))
            {
                return;
            }
            if (CurrentRoom is { } room && room.Players.RemoveAll(p => p.Id == player.Id) > 0)
            {
                Report(t => t.OnPlayerLeft(player));
            }
        }));
        hub.On<RoomEvent>(RoomsProtocol.Event, roomEvent => Post(() =>
        {
            if (current == generation && InRoom)
            {
                Report(t => t.OnEvent(roomEvent));
            }
        }));
        hub.On<string>(RoomsProtocol.EventRefused, reason => Post(() =>
        {
            if (current == generation)
            {
                options.Log?.Invoke($"The rooms server refused an event: {reason}");
                Report(t => t.OnEventRefused(reason));
            }
        }));
    }

    private async Task RunAsync(HubConnection hub, ChannelReader<Func<HubConnection, Task>> calls, int current, bool announce, bool onRoomServer)
    {
        var started = false;
        try
        {
            await hub.StartAsync();
            started = true;
            var hello = await hub.InvokeAsync<HelloReply>(RoomsProtocol.Hello, GameVersion, nickName);
            Post(() =>
            {
                if (current != generation)
                {
                    return;
                }
                IsConnectedAndReady = true;
                CountOfPlayers = hello.PlayersOnline;
                if (announce)
                {
                    Report(t => t.OnReady());
                }
            });
            await foreach (var call in calls.ReadAllAsync())
            {
                await up.Task;
                try
                {
                    await call(hub);
                }
                catch (HubException e)
                {
                    // The server could not carry out one call; the connection itself is fine.
                    options.Log?.Invoke($"The rooms server failed a call: {e.Message}");
                }
                catch (Exception e) when (hub.State is HubConnectionState.Reconnecting or HubConnectionState.Connecting)
                {
                    // Cut by the drop; the connection is coming back.
                    options.Log?.Invoke($"A rooms call was lost as the connection dropped: {e.Message}");
                }
            }
        }
        catch (Exception e)
        {
            // A call cut by the connection closing, or our own stop: the close reports it, once. A failed start has no
            // close: it is reported here, as a lockout, a try to come back (on a room's server, or while coming back),
            // or a disconnection.
            if (!started)
            {
                Post(() => Lost(current, e.Message, comeBack: onRoomServer || comingBackSince != null));
            }
            _ = hub.StopAsync();
        }
    }

    /// <summary>Keeps an arrival or departure that came before the answer to this client's own join.</summary>
    private bool Early(bool entered, RoomPlayer player)
    {
        if (!entering || CurrentRoom != null)
        {
            return false;
        }
        early.Add((entered, player));
        return true;
    }

    private void Send(Func<HubConnection, Task> call) => outbox?.Writer.TryWrite(call);

    private void Deliver(RoomListUpdate update)
    {
        CountOfPlayers = update.PlayersOnline;
        if (update.Search != null && update.Search != RoomSearch.Key(lobbySearch))
        {
            // The page of a search given up.
            return;
        }
        if (!lobbyPage.Take(update))
        {
            JoinLobby();
            return;
        }
        if (!update.IsDelta || update.Rooms.Count > 0)
        {
            Report(t => t.OnRoomListUpdate(lobbyPage.Rooms));
        }
    }

    private void Drop(int current, string cause)
    {
        if (current != generation)
        {
            return;
        }
        generation++;
        IsConnected = false;
        IsConnectedAndReady = false;
        IsReconnecting = false;
        comingBackSince = null;
        comeBackTries = 0;
        InLobby = false;
        CurrentRoom = null;
        entering = false;
        early.Clear();
        outbox?.Writer.TryComplete();
        connection = null;
        options.Log?.Invoke($"Disconnected from the rooms server: {cause}");
        Report(t => t.OnDisconnected(cause));
    }

    private void Report(Action<IRoomsCallbacks> report)
    {
        foreach (var target in targets)
        {
            report(target);
        }
    }

    private void Post(Action report)
    {
        if (options.Dispatcher is { } dispatch)
        {
            dispatch(report);
        }
        else
        {
            inbox.Enqueue(report);
        }
    }
}
