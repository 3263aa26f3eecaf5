/*
 * Checks the limits that keep one client or address from wearing out the rooms hub: queues,
 * silence, lobbies, rooms, connections and wrong room codes. A test first calls StartAsync, which
 * sets the server the helpers use, then connects HubPeer clients, or a RawPeer where a client must
 * go quiet or stop reading. The hub's time limits pass when the test advances server.Clock, while
 * waits for network effects run on real time, so a drop has to be seen before the clock moves
 * through a grace that follows it. DisposeAsync closes the listed peers and then the server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Tirtasona.Online.Rooms;
using Tirtasona.Server.Hosting;
using Tirtasona.Server.Limits;
using Tirtasona.Server.Rooms;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rooms;

/// <summary>What one client, or one address, can cost the rooms hub and the others in it: a real server on loopback, with the manual clock.</summary>
public sealed class HubBoundsTests : IAsyncDisposable
{
    private readonly List<IAsyncDisposable> peers = [];
    /// <summary>
    /// Null until StartAsync has run, so a test makes that call first; PeerAsync and RawAsync read
    /// the server's address and DisposeAsync closes it.
    /// </summary>
    private TestServer server = null!;

    private async Task StartAsync(Func<ServerOptions, ServerOptions>? configure = null) => server = await TestServer.StartAsync(configure: configure);

    private async Task<HubPeer> PeerAsync(string nickName, string version = "1.0")
    {
        var peer = await HubPeer.ConnectAsync(server.Address, nickName, version);
        peers.Add(peer);
        return peer;
    }

    private async Task<RawPeer> RawAsync(string nickName)
    {
        var peer = await RawPeer.ConnectAsync(server.Address, nickName);
        peers.Add(peer);
        return peer;
    }

    [Fact]
    public async Task A_member_that_stops_reading_holds_up_nobody_and_is_dropped_once_its_queue_is_full()
    {
        await StartAsync();
        var (ayu, bima) = (await PeerAsync("Ayu"), await PeerAsync("Bima"));
        await ayu.CreateAsync("R");
        await bima.JoinAsync("R");
        // Takes Bima's arrival off Ayu's queue, so that the next one read is the slow member's.
        await HubPeer.NextAsync(ayu.Entered);
        var slow = await RawAsync("Lambat");
        await slow.InvokeAsync(RoomsProtocol.JoinRoom, "R");
        Assert.Equal(3, (await HubPeer.NextAsync(ayu.Entered)).Id);

        // 600 events of four 2,000-character texts, nearly 5 MB, far more than the slow member's socket and queue hold;
        // the reader hears each handful before the next is raised.
        const int events = 600;
        const int handful = 20;
        var filler = new string('x', RoomsProtocol.MaxEventTextLength);
        for (var i = 0; i < events; i += handful)
        {
            // Refills the sender's allowance by as many, and keeps everyone well inside the client timeout.
            server.Clock.Advance(TimeSpan.FromSeconds((double)handful / RoomsProtocol.EventsPerSecond));
            for (var j = i; j < i + handful; j++)
            {
                // The 3 is an event code, not the slow member's id. The first text carries the
                // event's number for the check below, and the send does not wait for the server to
                // handle it.
                await ayu.RaiseAsync(3, RoomEventContent.Of(j.ToString(System.Globalization.CultureInfo.InvariantCulture), filler, filler, filler));
            }
            for (var j = i; j < i + handful; j++)
            {
                // Matching numbers show that Bima gets the events in order with none lost.
                // NextAsync gives up after ten real seconds, so a delivery held up by the slow
                // member fails here.
                Assert.Equal(j.ToString(System.Globalization.CultureInfo.InvariantCulture), (await HubPeer.NextAsync(bima.Events)).Content.Texts![0]);
            }
        }
        Assert.True(await slow.ClosedAsync());
        // Its seat is held for it as for any dropped player, then given up.
        await ayu.UntilOnlineAsync(2);
        // The wait for two online comes first because the grace runs from the drop. PassAsync
        // hears from Ayu and Bima between its steps, or their own silence would get them dropped
        // too.
        await HubPeer.PassAsync(server.Clock, RoomsProtocol.SeatGrace, ayu, bima);
        Assert.Equal(new RoomPlayer(3, "Lambat"), await HubPeer.NextAsync(ayu.Left));
        Assert.Equal(RoomError.None, (await (await PeerAsync("Citra")).JoinAsync("R")).Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_connection_that_sends_nothing_for_the_client_timeout_is_dropped_from_the_moment_it_connects(bool seated)
    {
        await StartAsync();
        var timeout = new RoomLimits().ClientTimeout;
        var ayu = await PeerAsync("Ayu");
        await ayu.CreateAsync("R");
        var quiet = await RawAsync("Diam");
        if (seated)
        {
            await quiet.InvokeAsync(RoomsProtocol.JoinRoom, "R");
            await HubPeer.NextAsync(ayu.Entered);
        }

        // The clock has stood still since the quiet peer's last call, so this stops one second
        // short of its timeout and the next step goes one second past. Ayu's hello in between ends
        // her own silence and keeps her connected.
        server.Clock.Advance(timeout - TimeSpan.FromSeconds(1));
        await ayu.UntilOnlineAsync(2);
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(await quiet.ClosedAsync());
        await ayu.UntilOnlineAsync(1);
        if (seated)
        {
            await HubPeer.PassAsync(server.Clock, RoomsProtocol.SeatGrace, ayu);
            Assert.Equal("Diam", (await HubPeer.NextAsync(ayu.Left)).NickName);
        }
    }

    [Fact]
    public async Task Lobbies_close_with_their_last_watcher_and_the_current_version_always_gets_one()
    {
        await StartAsync();
        var attackers = new List<HubPeer>();
        for (var i = 0; i < LobbyBroadcaster.MaxLobbies; i++)
        {
            var attacker = await HubPeer.ConnectAsync(server.Address, "V", "v" + i);
            attackers.Add(attacker);
            Assert.NotNull(await attacker.JoinLobbyAsync());
        }
        Assert.Null(await (await PeerAsync("V", "satu lagi")).JoinLobbyAsync());
        Assert.NotNull(await (await PeerAsync("Pemain", RoomsProtocol.GameVersion)).JoinLobbyAsync());

        foreach (var attacker in attackers)
        {
            await attacker.DisposeAsync();
        }
        var late = await PeerAsync("V", "yang baru");
        // The three are the peer refused a lobby, the current version's peer and this one. The
        // server notices closed connections in its own time, so joining before the count falls
        // could still find the lobbies full.
        await late.UntilOnlineAsync(3);
        Assert.NotNull(await late.JoinLobbyAsync());

        // One connection tries a few versions at most.
        await late.Connection.InvokeAsync<HelloReply>(RoomsProtocol.Hello, "kedua", "V");
        await late.Connection.InvokeAsync<HelloReply>(RoomsProtocol.Hello, "ketiga", "V");
        // The version it connected with, kedua and ketiga make three, so a fourth throws. Going
        // back to kedua passes, as a version already used is not counted again.
        await Assert.ThrowsAsync<HubException>(() => late.Connection.InvokeAsync<HelloReply>(RoomsProtocol.Hello, "keempat", "V"));
        await late.Connection.InvokeAsync<HelloReply>(RoomsProtocol.Hello, "kedua", "V");
    }

    [Fact]
    public async Task A_watcher_that_says_hello_with_another_version_watches_that_versions_lobby()
    {
        await StartAsync();
        var (ayu, bima, citra) = (await PeerAsync("Ayu"), await PeerAsync("Bima"), await PeerAsync("Citra", "2.0"));
        await ayu.CreateAsync("Satu");
        await citra.CreateAsync("Dua");
        var watcher = await PeerAsync("Penonton");
        Assert.Equal("Satu", (await watcher.JoinLobbyAsync())!.Rooms.Single().Name);

        await watcher.Connection.InvokeAsync<HelloReply>(RoomsProtocol.Hello, "2.0", "Penonton");
        Assert.Equal("Dua", (await HubPeer.NextAsync(watcher.Lists)).Rooms.Single().Name);
        await bima.CreateAsync("Satu lagi");
        server.Clock.Advance(RoomsProtocol.LobbyUpdateInterval);
        // The interval has passed, so an update about Bima's new room would be due in the first
        // lobby; silence shows that the watcher has left it.
        await watcher.ExpectNothingAsync(watcher.Lists);
    }

    [Fact]
    public async Task An_address_holds_a_few_rooms_and_the_list_shows_the_newest_few()
    {
        // The other client limits are lifted, so the room cap of 4 is what refuses the fifth.
        // Listing 3 of the 4 leaves one to move up later.
        await StartAsync(options => options with
        {
            Limits = ClientLimits.Unlimited with { Rooms = 4 },
            Rooms = new RoomLimits { ListedRooms = 3 },
        });
        var hosts = new List<HubPeer>();
        for (var i = 1; i <= 4; i++)
        {
            hosts.Add(await PeerAsync("Host" + i));
            Assert.Equal(RoomError.None, (await hosts[^1].CreateAsync("R" + i)).Error);
        }
        var fifth = await PeerAsync("Host5");
        Assert.Equal(RoomError.TooManyRooms, (await fifth.CreateAsync("R5")).Error);
        // Joining a room holds none.
        Assert.Equal(RoomError.None, (await fifth.JoinAsync("R4")).Error);

        var watcher = await PeerAsync("Penonton");
        Assert.Equal(["R4", "R3", "R2"], (await watcher.JoinLobbyAsync())!.Rooms.Select(r => r.Name));
        // hosts[1] made R2 and is alone in it, so leaving closes the room and takes the address
        // from four rooms to three.
        await hosts[1].LeaveAsync();
        server.Clock.Advance(RoomsProtocol.LobbyUpdateInterval);
        // The next oldest takes the place of the room gone, which is marked removed.
        Assert.Equal([("R4", false), ("R3", false), ("R1", false), ("R2", true)], (await HubPeer.NextAsync(watcher.Lists)).Rooms.Select(r => (r.Name, r.Removed)));
        // The room given back may be made again.
        Assert.Equal(RoomError.None, (await hosts[1].CreateAsync("R6")).Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_address_past_its_connections_is_closed_at_once_unless_it_is_a_trusted_proxy(bool trusted)
    {
        const int cap = 3;
        await StartAsync(options => options with
        {
            Limits = ClientLimits.Unlimited with { Connections = cap, TrustedProxies = trusted ? [IPAddress.Loopback] : [] },
        });
        var open = new List<TcpClient>();
        for (var i = 0; i < cap; i++)
        {
            open.Add(await ConnectedAsync());
            Assert.StartsWith("HTTP/1.1 200", await HealthAsync(open[^1]));
        }
        using var past = await ConnectedAsync();
        // With a cap of 3 this is the fourth connection: a trusted proxy gets its answer, while
        // otherwise the closed connection reads as empty text, so success must equal the flag.
        Assert.Equal(trusted, (await HealthAsync(past)).StartsWith("HTTP/1.1 200", StringComparison.Ordinal));

        open[0].Dispose();
        var served = false;
        // The server learns of the freed place a little later, so a refused attempt is repeated,
        // up to 50 times. An attempt's socket is disposed at the end of its round.
        for (var attempt = 0; attempt < 50 && !served; attempt++)
        {
            using var again = await ConnectedAsync();
            served = (await HealthAsync(again)).StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
        }
        Assert.True(served);
        open.ForEach(c => c.Dispose());
    }

    [Fact]
    public async Task A_guesser_told_to_wait_is_told_again_a_few_times_then_cut_and_its_address_kept_out_of_the_rooms_until_the_lockout_ends()
    {
        // Without a hold a refusal comes back with no clock step, so the negotiations below can be
        // awaited directly.
        await StartAsync(options => options with { Rooms = options.Rooms with { LockoutHold = TimeSpan.Zero } });
        var citra = await PrivateRoomAsync();
        var earlier = await PeerAsync("Awal");
        await CutAsync(await PeerAsync("Penebak"));

        // A connection of the address opened before the lockout is cut as it tries, even with the right code.
        await Assert.ThrowsAnyAsync<Exception>(() => earlier.JoinByCodeAsync("QWERTYUI"));
        await Assert.ThrowsAnyAsync<Exception>(() => PeerAsync("Lagi"));
        Assert.Equal("60", await NegotiationRefusedAsync());
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(new Uri(server.Address, "health"))).StatusCode);

        // Leaves one second of the lockout. Citra is heard from on the way, since her room must
        // still be there for Teman to join.
        await HubPeer.PassAsync(server.Clock, Limits.GuessLockout - TimeSpan.FromSeconds(1), citra);
        Assert.Equal("1", await NegotiationRefusedAsync());
        await HubPeer.PassAsync(server.Clock, TimeSpan.FromSeconds(1), citra);
        Assert.Null(await NegotiationRefusedAsync());
        Assert.Equal(RoomError.None, (await (await PeerAsync("Teman")).JoinByCodeAsync("QWERTYUI")).Error);
    }

    [Fact]
    public async Task A_locked_out_addresss_rooms_request_waits_the_hold_for_its_refusal()
    {
        await StartAsync();
        await PrivateRoomAsync();
        await CutAsync(await PeerAsync("Penebak"));

        server.Clock.ForgetCreatedTimers();
        // Started but not awaited, as its answer needs the clock to move. Advancing before the
        // request's timer exists would leave it waiting on a clock that has stopped again.
        var refused = NegotiationRefusedAsync();
        Assert.True(await server.Clock.WaitForTimerAsync());
        server.Clock.Advance(Limits.LockoutHold);
        // The wait is worked out after the hold: 50 seconds are left, against 60 in the test
        // without a hold.
        Assert.Equal("50", await refused);
    }

    private static RoomLimits Limits { get; } = new();

    /// <summary>Citra's private room, of the code QWERTYUI.</summary>
    private async Task<HubPeer> PrivateRoomAsync()
    {
        var citra = await PeerAsync("Citra");
        await citra.OpenAsync(new RoomRequest(RoomNames.Of("Rahasia", "Citra", "QWERTYUI", isPrivate: true), "Rahasia", "QWERTYUI", true));
        return citra;
    }

    /// <summary>Spends the address's wrong codes, is told to wait as often as a player may be and stays, then tries once more and is cut.</summary>
    private static async Task CutAsync(HubPeer guesser)
    {
        // The codes run AAAAAAAA, AAAAAAAB and so on, all different and as long as the real one.
        // The clock stands still, so they fall within one minute.
        for (var i = 0; i < RoomsProtocol.WrongCodesPerMinute; i++)
        {
            Assert.Equal(RoomError.WrongCode, (await guesser.JoinByCodeAsync("AAAAAAA" + (char)('A' + i))).Error);
        }
        for (var i = 0; i < Limits.RefusedGuesses; i++)
        {
            var told = await guesser.JoinByCodeAsync("BBBBBBBB");
            Assert.Equal((RoomError.TooManyGuesses, 6), (told.Error, told.RetryAfterSeconds));
        }
        // An answer here proves that the refusals left the connection open, so the cut belongs to
        // the next guess, which fails although its code is right.
        await guesser.RoundTripAsync();
        await Assert.ThrowsAnyAsync<Exception>(() => guesser.JoinByCodeAsync("QWERTYUI"));
    }

    /// <summary>The Retry-After of a refused rooms negotiation; null when it is not refused.</summary>
    private async Task<string?> NegotiationRefusedAsync()
    {
        using var answer = await server.Http.PostAsync(new Uri(server.Address, "rooms/negotiate?negotiateVersion=1"), null);
        if (answer.StatusCode != HttpStatusCode.TooManyRequests)
        {
            // A status other than 429 must be 200, so null cannot hide another failure.
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            return null;
        }
        return answer.Headers.RetryAfter?.ToString();
    }

    private async Task<TcpClient> ConnectedAsync()
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Address.Port);
        return tcp;
    }

    /// <summary>Asks for /health on the connection; the start of the answer, or empty when the server closed it.</summary>
    private static async Task<string> HealthAsync(TcpClient tcp)
    {
        var stream = tcp.GetStream();
        var buffer = new byte[1024];
        try
        {
            await stream.WriteAsync("GET /health HTTP/1.1\r\nHost: localhost\r\n\r\n"u8.ToArray());
            // One read is enough for the status line. A clean close reads 0 bytes and gives empty
            // text, a reset lands in the catch, and ten seconds of silence throws a timeout that
            // fails the test.
            var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            return Encoding.ASCII.GetString(buffer, 0, read);
        }
        catch (IOException)
        {
            return "";
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, while the server is still there to see them leave.
        foreach (var peer in peers)
        {
            await peer.DisposeAsync();
        }
        await server.DisposeAsync();
    }
}
