using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Tests.Rooms;

/// <summary>One raw connection to the rooms hub that keeps everything the server sends it, in order.</summary>
public sealed class HubPeer : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly string version;
    private ClientWebSocket? socket;

    private HubPeer(HubConnection connection, string version)
    {
        Connection = connection;
        this.version = version;
        connection.On<RoomListUpdate>(RoomsProtocol.RoomList, u => Lists.Writer.TryWrite(u));
        connection.On<RoomEvent>(RoomsProtocol.Event, e => Events.Writer.TryWrite(e));
        connection.On<RoomPlayer>(RoomsProtocol.PlayerEntered, p => Entered.Writer.TryWrite(p));
        connection.On<RoomPlayer>(RoomsProtocol.PlayerLeft, p => Left.Writer.TryWrite(p));
        connection.On<string>(RoomsProtocol.EventRefused, r => Refused.Writer.TryWrite(r));
    }

    public HubConnection Connection { get; }
    public Channel<RoomListUpdate> Lists { get; } = Channel.CreateUnbounded<RoomListUpdate>();
    public Channel<RoomEvent> Events { get; } = Channel.CreateUnbounded<RoomEvent>();
    public Channel<RoomPlayer> Entered { get; } = Channel.CreateUnbounded<RoomPlayer>();
    public Channel<RoomPlayer> Left { get; } = Channel.CreateUnbounded<RoomPlayer>();
    public Channel<string> Refused { get; } = Channel.CreateUnbounded<string>();
    public HelloReply Hello { get; private set; } = null!;

    public static async Task<HubPeer> ConnectAsync(Uri server, string nickName, string version = "1.0")
    {
        HubPeer? peer = null;
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, "rooms"), HttpTransportType.WebSockets, o =>
            {
                o.SkipNegotiation = true;
                o.WebSocketFactory = async (context, ct) =>
                {
                    var ws = new ClientWebSocket();
                    await ws.ConnectAsync(context.Uri, ct);
                    peer!.socket = ws;
                    return ws;
                };
            })
            .Build();
        peer = new HubPeer(connection, version);
        await connection.StartAsync();
        peer.Hello = await connection.InvokeAsync<HelloReply>(RoomsProtocol.Hello, version, nickName);
        return peer;
    }

    public Task<RoomReply> CreateAsync(string name, int maxPlayers = RoomsProtocol.MaxPlayers, bool visible = true) =>
        Connection.InvokeAsync<RoomReply>(RoomsProtocol.CreateRoom, name, maxPlayers, visible);

    public Task<RoomReply> JoinAsync(string name) => Connection.InvokeAsync<RoomReply>(RoomsProtocol.JoinRoom, name);

    public Task<RoomReply> OpenAsync(RoomRequest request) => Connection.InvokeAsync<RoomReply>(RoomsProtocol.OpenRoom, request);

    public Task<RoomReply> JoinByCodeAsync(string code) => Connection.InvokeAsync<RoomReply>(RoomsProtocol.JoinRoomByCode, code);

    public Task<RoomReply> ResumeAsync(string token) => Connection.InvokeAsync<RoomReply>(RoomsProtocol.Resume, token);

    public Task<ChatReply> ChatAsync(string text) => Connection.InvokeAsync<ChatReply>(RoomsProtocol.SendChat, text);

    public Task<RoomListUpdate?> JoinLobbyAsync() => Connection.InvokeAsync<RoomListUpdate?>(RoomsProtocol.JoinLobby);

    public Task<RoomListUpdate?> SearchLobbyAsync(string? search) => Connection.InvokeAsync<RoomListUpdate?>(RoomsProtocol.SearchLobby, search);

    public Task<bool> LeaveAsync() => Connection.InvokeAsync<bool>(RoomsProtocol.LeaveRoom);

    public Task RaiseAsync(int code, RoomEventContent? content, ReceiverGroup receivers = ReceiverGroup.Others) =>
        Connection.SendAsync(RoomsProtocol.RaiseEvent, code, content, receivers);

    /// <summary>Cuts the connection without a goodbye, as a crashed game or a lost network would.</summary>
    public void Drop() => socket!.Abort();

    public static async Task<T> NextAsync<T>(Channel<T> channel)
    {
        using var timeout = new CancellationTokenSource(Patience);
        return await channel.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>
    /// Says hello again until the server counts this many online, failing after a while: the server handles a dropped
    /// connection when it notices the drop, and the count goes down once the connection has left its room.
    /// </summary>
    public async Task UntilOnlineAsync(int count)
    {
        using var timeout = new CancellationTokenSource(Patience);
        HelloReply reply;
        do
        {
            reply = await Connection.InvokeAsync<HelloReply>(RoomsProtocol.Hello, version, Hello.NickName, timeout.Token);
        }
        while (reply.PlayersOnline != count);
    }

    /// <summary>
    /// Moves the server's clock on in steps short of the silent-client timeout, each peer heard from between them, so that
    /// only the connections not given stay silent long enough to be dropped.
    /// </summary>
    public static async Task PassAsync(ManualClock clock, TimeSpan span, params HubPeer[] alive)
    {
        var step = TimeSpan.FromSeconds(5);
        for (var passed = TimeSpan.Zero; passed < span; passed += step)
        {
            foreach (var peer in alive)
            {
                await peer.RoundTripAsync();
            }
            clock.Advance(span - passed < step ? span - passed : step);
        }
    }

    /// <summary>Returns once the server has handled everything this peer sent before: a connection's calls run in order.</summary>
    public Task RoundTripAsync() => Connection.InvokeAsync<string>(RoomsProtocol.SetNickName, Hello.NickName);

    /// <summary>Makes sure nothing more arrives on the channel within a short wait, after a round trip to the server.</summary>
    public async Task ExpectNothingAsync<T>(Channel<T> channel)
    {
        await RoundTripAsync();
        await Task.Delay(150);
        Assert.False(channel.Reader.TryRead(out var extra), $"unexpected {extra}");
    }

    public async ValueTask DisposeAsync() => await Connection.DisposeAsync();
}
