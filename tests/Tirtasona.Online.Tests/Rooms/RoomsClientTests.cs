/*
 * Drives real clients against a test server and checks what each reports, in which order, and what
 * its properties say meanwhile. ReadyAsync connects a client with a ReportLog attached; a test
 * then calls the client and pumps until the log shows the expected line, because reports and room
 * state change only when they are dispatched. Tests about lost connections put a CuttableProxy
 * between client and server, which can cut the network and counts the connections it accepts.
 * Lockout tests start a server of their own and move its clock and the client's by hand.
 */
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tirtasona.Online.Rooms;
using Tirtasona.Online.Tests.Support;

namespace Tirtasona.Online.Tests.Rooms;

/// <summary>The rooms client against a real server on loopback; reports are dispatched as the game's frame loop would.</summary>
public sealed class RoomsClientTests : IAsyncLifetime
{
    private readonly List<RoomsClient> clients = [];
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(timersOnRealTime: true);

    public async Task DisposeAsync()
    {
        // Clients are closed before the server, so its shutdown does not set them reconnecting.
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
        await server.DisposeAsync();
    }

    /// <summary>
    /// Connects through the given address, or straight to the shared server when there is none.
    /// Without a window or clock, the client keeps trying for the protocol's seat grace on system
    /// time.
    /// </summary>
    private async Task<(RoomsClient Client, ReportLog Log)> ReadyAsync(string nickName, Uri? through = null, TimeSpan? reconnectWindow = null,
        TimeProvider? clock = null)
    {
        var options = new RoomsClientOptions { ReconnectWindow = reconnectWindow ?? RoomsProtocol.SeatGrace, Clock = clock ?? TimeProvider.System };
        var client = new RoomsClient(through ?? server.Handle.Address, options) { GameVersion = "0.0.0", NickName = nickName };
        clients.Add(client);
        var log = new ReportLog();
        client.AddCallbackTarget(log);
        client.ConnectUsingSettings();
        Assert.True(client.IsConnected);
        // Connecting only begins in the call above: the client counts as connected at once, but is
        // ready only after its report has been dispatched.
        Assert.False(client.IsConnectedAndReady);
        await Pump.UntilAsync(() => log.Lines.Contains("ready"), client);
        Assert.True(client.IsConnectedAndReady);
        return (client, log);
    }

    [Fact]
    public async Task A_room_is_made_seen_in_the_lobby_joined_played_in_and_left()
    {
        var (ayu, ayuLog) = await ReadyAsync("Ayu");
        var (bima, bimaLog) = await ReadyAsync("Bima");
        bima.JoinLobby();
        // Nothing follows "list " because no room exists yet; with a room the line reads as name
        // and player count.
        await Pump.UntilAsync(() => bimaLog.Lines.Contains("list "), bima);
        Assert.True(bima.InLobby);

        // The percent sequences, one of them at the very end, must come back character for
        // character, both in the room and in the lobby list.
        Assert.True(ayu.CreateRoom("Gamelan%20Ayu%20KQZAXMPR%20", 10, visible: true));
        await Pump.UntilAsync(() => ayuLog.Lines.Contains("joined"), ayu);
        Assert.Equal("Gamelan%20Ayu%20KQZAXMPR%20", ayu.CurrentRoom!.Name);
        Assert.Equal(1, ayu.CurrentRoom.PlayerCount);
        await Pump.UntilAsync(() => bimaLog.Lines.Contains("list Gamelan%20Ayu%20KQZAXMPR%20:1"), bima);
        // Counts players on the server, not in the lobby: Ayu is in her room and Bima is still
        // outside it.
        Assert.Equal(2, bima.CountOfPlayers);

        bima.JoinRoom(bimaLog.LastList[0].Name);
        await Pump.UntilAsync(() => bimaLog.Lines.Contains("joined") && ayuLog.Lines.Contains("entered Bima"), ayu, bima);
        Assert.False(bima.InLobby);
        Assert.Equal(["Ayu", "Bima"], bima.CurrentRoom!.Players.Select(p => p.NickName));
        Assert.Equal(2, ayu.CurrentRoom.PlayerCount);

        for (var i = 0; i < 20; i++)
        {
            ayu.RaiseEvent(1, RoomEventContent.Of(0, i), ReceiverGroup.Others);
        }
        bima.RaiseEvent(3, RoomEventContent.Of("Bima", "halo"), ReceiverGroup.All);
        // Bima receives Ayu's 20 events and his own one back through All, 21 together; Ayu
        // receives only Bima's, as Others leaves her out.
        await Pump.UntilAsync(() => bimaLog.Events.Count == 21 && ayuLog.Events.Count == 1, ayu, bima);
        // The second number is the loop's counter, so an unsorted 0 to 19 proves order and
        // completeness.
        Assert.Equal(Enumerable.Range(0, 20), bimaLog.Events.Where(e => e.Code == 1).Select(e => e.Content.Numbers![1]));
        Assert.All(bimaLog.Events.Where(e => e.Code == 1), e => Assert.Equal(ayu.CurrentRoom.Self.Id, e.SenderId));

        Assert.True(bima.LeaveRoom());
        // The first "ready" came from connecting, so the second is the sign that leaving has
        // finished.
        await Pump.UntilAsync(() => bimaLog.Lines.Count(l => l == "ready") == 2 && ayuLog.Lines.Contains("gone Bima"), ayu, bima);
        Assert.Equal(["left", "ready"], bimaLog.Lines.TakeLast(2));
        Assert.Null(bima.CurrentRoom);
        Assert.True(bima.IsConnectedAndReady);
        Assert.Equal(1, ayu.CurrentRoom.PlayerCount);
        Assert.False(bima.RaiseEvent(1, RoomEventContent.Of(0, 0), ReceiverGroup.Others));
    }

    [Fact]
    public async Task A_ping_answers_the_servers_clock_between_its_stamps_and_a_notes_time_travels_through_the_server()
    {
        var (ayu, ayuLog) = await ReadyAsync("Ayu");
        var (bima, bimaLog) = await ReadyAsync("Bima");
        var exchanges = new List<ClockExchange>();
        Assert.True(ayu.Ping(exchanges.Add));
        await Pump.UntilAsync(() => exchanges.Count == 1, ayu);
        var (sentAt, serverTime, receivedAt) = exchanges[0];
        // A tick is 100 nanoseconds, so dividing by 10 gives microseconds since the Unix epoch.
        // Exact equality works because the server's clock stands still during the test.
        Assert.Equal((server.Clock.GetUtcNow() - DateTimeOffset.UnixEpoch).Ticks / 10, serverTime);
        // With long.MaxValue as the upper bound, this asks only that the answer was not received
        // before it was sent.
        Assert.InRange(receivedAt, sentAt, long.MaxValue);

        ayu.CreateRoom("R", 10, visible: false);
        await Pump.UntilAsync(() => ayuLog.Lines.Contains("joined"), ayu);
        bima.JoinRoom("R");
        await Pump.UntilAsync(() => bimaLog.Lines.Contains("joined"), bima);
        // The time is larger than a 32-bit integer can hold, so a narrowing on the way would show.
        // The second note carries none and must arrive with null, not with a time filled in.
        ayu.RaiseEvent(1, RoomEventContent.Of(0, 4) with { Time = 5_000_000_123 }, ReceiverGroup.Others);
        ayu.RaiseEvent(1, RoomEventContent.Of(0, 5), ReceiverGroup.Others);
        await Pump.UntilAsync(() => bimaLog.Events.Count == 2, bima);
        Assert.Equal([5_000_000_123, null], bimaLog.Events.Select(e => e.Content.Time));

        await using var notConnected = new RoomsClient(server.Handle.Address);
        Assert.False(notConnected.Ping(exchanges.Add));
    }

    [Fact]
    public async Task Players_who_join_at_the_same_moment_all_see_the_whole_room()
    {
        var (host, hostLog) = await ReadyAsync("Host");
        host.CreateRoom("R", 10, visible: false);
        await Pump.UntilAsync(() => hostLog.Lines.Contains("joined"), host);
        var guests = new List<RoomsClient>();
        for (var i = 0; i < 9; i++)
        {
            guests.Add((await ReadyAsync("Tamu" + i)).Client);
        }

        // The joins are started without waiting in between, so they overlap, and a guest may have
        // to learn of others both from its own join and from later entries.
        guests.ForEach(g => g.JoinRoom("R"));
        RoomsClient[] everyone = [host, .. guests];
        await Pump.UntilAsync(() => everyone.All(c => c.CurrentRoom?.PlayerCount == 10), everyone);
        // Seats are numbered from 1 without gaps or duplicates. They are sorted because the order
        // of simultaneous joins is not fixed.
        Assert.All(everyone, c => Assert.Equal(Enumerable.Range(1, 10), c.CurrentRoom!.Players.Select(p => p.Id).Order()));
    }

    [Fact]
    public async Task A_player_who_joins_as_the_room_is_first_listed_is_on_the_hosts_list()
    {
        var (host, hostLog) = await ReadyAsync("Host");
        var (guest, guestLog) = await ReadyAsync("Tamu");
        var misses = new List<string>();
        for (var round = 0; round < 60; round++)
        {
            guest.JoinLobby();
            await Pump.UntilAsync(() => guest.InLobby, host, guest);
            // A fresh name each round keeps the wait for the listing from being met by an earlier
            // round's room.
            var name = "R" + round;
            // Steps through 0, 10, 20, 30, 40 and 50 ms, ten rounds each: round 7 gives 7 % 6 * 10
            // = 10 ms.
            var delayMs = round % 6 * 10;
            host.CreateRoom(name, 10, visible: true);
            // The guest joins as soon as the room is listed, as a player clicking at once would, 0-50 ms later.
            await Pump.UntilAsync(() => guestLog.LastList.Any(r => r.Name == name), host, guest);
            if (delayMs > 0)
            {
                await Task.Delay(delayMs);
            }
            guest.JoinRoom(name);
            await Pump.UntilAsync(() => guest.InRoom && host.InRoom, host, guest);
            var deadline = DateTime.UtcNow.AddSeconds(2);
            // A loop with its own deadline instead of the pump, so a missing player is recorded as
            // a miss and the remaining rounds still run.
            while (host.CurrentRoom!.PlayerCount != 2 && DateTime.UtcNow < deadline)
            {
                host.DispatchPending();
                guest.DispatchPending();
                await Task.Delay(5);
            }
            if (host.CurrentRoom.PlayerCount != 2 || guest.CurrentRoom!.PlayerCount != 2)
            {
                misses.Add($"{name} +{delayMs} ms: host {host.CurrentRoom.PlayerCount}, guest {guest.CurrentRoom!.PlayerCount}");
            }
            guest.LeaveRoom();
            host.LeaveRoom();
            // Both must be out and ready before the next round, since a client still in a room is
            // refused when it creates another.
            await Pump.UntilAsync(() => !guest.InRoom && !host.InRoom && guest.IsConnectedAndReady && host.IsConnectedAndReady, host, guest);
        }
        Assert.Empty(misses);
    }

    [Fact]
    public async Task Failures_come_back_as_reports_with_their_codes()
    {
        var (ayu, ayuLog) = await ReadyAsync("Ayu");
        var (bima, bimaLog) = await ReadyAsync("Bima");
        ayu.CreateRoom("R", 10, visible: false);
        await Pump.UntilAsync(() => ayuLog.Lines.Contains("joined"), ayu);

        // The name is taken even though the existing room is hidden from the lobby.
        bima.CreateRoom("R", 10, visible: true);
        await Pump.UntilAsync(() => bimaLog.Lines.Contains("create failed NameTaken"), bima);
        bima.JoinRoom("Tidak ada");
        await Pump.UntilAsync(() => bimaLog.Lines.Contains("join failed NotFound"), bima);
        Assert.Null(bima.CurrentRoom);
        // Ayu already sits in a room, so the call itself returns false and no report is needed.
        Assert.False(ayu.CreateRoom("Lain", 10, visible: true));
    }

    [Fact]
    public async Task Reports_wait_for_the_frame_loop_and_for_a_paused_queue()
    {
        var (ayu, ayuLog) = await ReadyAsync("Ayu");
        ayu.CreateRoom("R", 10, visible: true);
        // Paused before anything was dispatched. The delay gives the server's answer time to
        // arrive, and the dispatch must then hold back both the report and CurrentRoom.
        ayu.IsMessageQueueRunning = false;
        await Task.Delay(300);
        ayu.DispatchPending();
        Assert.DoesNotContain("joined", ayuLog.Lines);
        Assert.Null(ayu.CurrentRoom);

        // The held report must now come through, which shows that pausing keeps reports and does
        // not drop them.
        ayu.IsMessageQueueRunning = true;
        await Pump.UntilAsync(() => ayuLog.Lines.Contains("joined"), ayu);
    }

    [Fact]
    public async Task A_cut_connection_comes_back_into_its_seat_and_one_that_cannot_come_back_is_reported_once()
    {
        // Only Bima, and later Citra, connect through the proxy; Ayu goes straight to the server,
        // so a cut leaves her connection whole.
        await using var network = new CuttableProxy(server.Handle.Address);
        var (ayu, ayuLog) = await ReadyAsync("Ayu");
        var (bima, bimaLog) = await ReadyAsync("Bima", through: network.Address);
        ayu.CreateRoom("R", 10, visible: true);
        await Pump.UntilAsync(() => ayuLog.Lines.Contains("joined"), ayu);
        bima.JoinRoom("R");
        await Pump.UntilAsync(() => bimaLog.Lines.Contains("joined") && ayuLog.Lines.Contains("entered Bima"), ayu, bima);

        network.Cut();
        await Pump.UntilAsync(() => bima.IsReconnecting, bima);
        Assert.True(bima.InRoom);
        // Sent while away: it goes out once the seat is back.
        bima.SendChat("saya kembali");
        await Task.Delay(1000);
        network.Restore();
        await Pump.UntilAsync(() => bimaLog.Lines.Contains("back") && ayu.CurrentRoom!.PlayerCount == 2 && ayuLog.Events.Count == 1, ayu, bima);
        // Ayu made the room and has seat 1, so Bima's is 2. The message coming from seat 2 shows
        // that he got his old seat back and not a new one.
        Assert.Equal((2, "saya kembali"), (ayuLog.Events[0].SenderId, ayuLog.Events[0].Content.Texts![1]));
        Assert.False(bima.IsReconnecting);
        Assert.Equal(2, bima.CurrentRoom!.Self.Id);
        Assert.DoesNotContain("gone Bima", ayuLog.Lines);
        Assert.DoesNotContain("disconnected", bimaLog.Lines);

        // A server that restarts has no seat to give back: out of the room, and ready for the lobby.
        await server.RestartAsync();
        // A "ready" is already in the log from connecting, so the last line is checked instead of
        // mere presence.
        await Pump.UntilAsync(() => ayuLog.Lines.Contains("back without seat") && ayuLog.Lines[^1] == "ready", ayu);
        Assert.Equal(["reconnecting", "back without seat", "left", "ready"], ayuLog.Lines.TakeLast(4));
        Assert.Null(ayu.CurrentRoom);

        // A window of one second lets the client give up soon, as the network stays cut until
        // after its report.
        var (citra, citraLog) = await ReadyAsync("Citra", through: network.Address, reconnectWindow: TimeSpan.FromSeconds(1));
        network.Cut();
        await Pump.UntilAsync(() => citraLog.Lines.Contains("disconnected"), citra);
        // Leaves time for a second "disconnected" to turn up before the single one is asserted.
        await Task.Delay(200);
        citra.DispatchPending();
        Assert.Single(citraLog.Lines, "disconnected");
        Assert.False(citra.IsConnected);
        network.Restore();
        citra.ConnectUsingSettings();
        // Having given up does not use up the client: connecting again brings it a second "ready".
        await Pump.UntilAsync(() => citraLog.Lines.Count(l => l == "ready") == 2, citra);
    }

    [Fact]
    public async Task A_client_the_server_keeps_out_for_guessing_waits_the_retry_after_out_without_a_try_and_then_comes_back()
    {
        await using var locking = await TestServer.StartAsync(timersOnRealTime: true,
            configure: options => options with { Rooms = options.Rooms with { LockoutHold = TimeSpan.Zero } });
        // Starts at the server's time and is moved in step with it by Pass, so both sides agree on
        // how much of the wait is left.
        var clock = new ManualClock(locking.Clock.GetUtcNow());
        await using var network = new CuttableProxy(locking.Address);
        // Citra bypasses the proxy, so its count of accepted connections covers Budi and Ani
        // alone.
        var (citra, citraLog) = await ReadyAsync("Citra", through: locking.Address);
        citra.CreateRoom(new RoomRequest("Rahasia", "Rahasia", "QWERTYUI", true));
        await Pump.UntilAsync(() => citraLog.Lines.Contains("joined"), citra);
        var (budi, budiLog) = await ReadyAsync("Budi", through: network.Address, clock: clock);
        budi.JoinLobby();
        await Pump.UntilAsync(() => budi.InLobby, budi);

        await GuessUntilLockedOutAsync(budi, budiLog);
        Assert.Equal(TimeSpan.FromSeconds(60), budi.LockedOutFor);
        // Being kept out still counts as connected, though not ready: the client is waiting to
        // come back, not given up.
        Assert.True(budi.IsConnected);
        Assert.False(budi.IsConnectedAndReady);

        // Another client of the address is refused its negotiation and told the time left; this one, closed and opened
        // again, knows it already and asks the server nothing.
        var (ani, aniLog) = (new RoomsClient(network.Address, new RoomsClientOptions { Clock = clock }) { GameVersion = "0.0.0" }, new ReportLog());
        clients.Add(ani);
        ani.AddCallbackTarget(aniLog);
        var tries = network.Accepted;
        Pass(TimeSpan.FromSeconds(20));
        ani.ConnectUsingSettings();
        await Pump.UntilAsync(() => aniLog.Lines.Contains("locked out 40"), ani);
        budi.Disconnect();
        await Pump.UntilAsync(() => budiLog.Lines.Contains("disconnected"), budi);
        budi.ConnectUsingSettings();
        await Pump.UntilAsync(() => budiLog.Lines.Contains("locked out 40"), budi);
        // The one new connection is Ani's refused negotiation; Budi's second connect was answered
        // from the wait he had kept.
        Assert.Equal(tries + 1, network.Accepted);

        // 20 + 39 = 59 seconds have passed, so one of the 60 is left.
        Pass(TimeSpan.FromSeconds(39));
        Assert.Equal(TimeSpan.FromSeconds(1), budi.LockedOutFor);
        Pass(TimeSpan.FromSeconds(1));
        // Neither client is told to connect again: both come in by themselves once the minute is
        // over.
        await Pump.UntilAsync(() => budiLog.Lines.Contains("ready") && aniLog.Lines.Contains("ready"), budi, ani);
        // Each came in with one negotiation and one WebSocket, and tried nothing while kept out.
        Assert.Equal(tries + 1 + 4, network.Accepted);
        // This one comes from Budi's own Disconnect; being cut off for guessing is reported as a
        // lockout, not as a disconnection.
        Assert.Single(budiLog.Lines, "disconnected");
        Assert.DoesNotContain("disconnected", aniLog.Lines);
        budi.JoinRoomByCode("QWERTYUI");
        await Pump.UntilAsync(() => budiLog.Lines.Contains("joined"), budi);

        void Pass(TimeSpan time)
        {
            // The server's clock moves first. The other way round, a client whose wait had just
            // ended could try again while the server still refused it.
            locking.Clock.Advance(time);
            clock.Advance(time);
        }
    }

    [Fact]
    public async Task A_websocket_upgrade_refused_for_the_lockout_is_read_for_its_wait_and_nothing_goes_out_until_it_is_over()
    {
        await using var locking = await TestServer.StartAsync(timersOnRealTime: true,
            configure: options => options with { Rooms = options.Rooms with { LockoutHold = TimeSpan.Zero } });
        var clock = new ManualClock(locking.Clock.GetUtcNow());
        await using var network = new CuttableProxy(locking.Address);
        // Guesses past the proxy, so its count holds only what the hub below sends.
        var (guesser, guesserLog) = await ReadyAsync("Penebak", through: locking.Address);
        await GuessUntilLockedOutAsync(guesser, guesserLog);

        // The upgrade straight away, with no negotiation before it: its refusal is all the server says.
        var lockout = new RoomsLockout(clock);
        await using var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(network.Address, RoomsProtocol.Path.TrimStart('/')), HttpTransportType.WebSockets, http =>
            {
                // SignalR allows skipping the negotiation only when WebSockets is the sole
                // transport, as chosen above.
                http.SkipNegotiation = true;
                lockout.Watch(http);
            })
            .Build();
        await Assert.ThrowsAnyAsync<Exception>(() => hub.StartAsync());
        Assert.Equal(TimeSpan.FromSeconds(60), lockout.Left);
        var tries = network.Accepted;
        clock.Advance(TimeSpan.FromSeconds(59));
        await Assert.ThrowsAnyAsync<Exception>(() => hub.StartAsync());
        // The start failed without reaching the proxy: with a second still to wait, the watched
        // connection stops the request on the client's side.
        Assert.Equal(tries, network.Accepted);

        clock.Advance(TimeSpan.FromSeconds(1));
        // The client's clock reached 60 seconds in two steps, 59 + 1, while the server's had stood
        // still, so it takes the whole minute at once.
        locking.Clock.Advance(TimeSpan.FromSeconds(60));
        await hub.StartAsync();
        Assert.Equal(HubConnectionState.Connected, hub.State);
    }

    /// <summary>Ten wrong codes, ten times told to wait, and once more: the server cuts the connection and refuses the rooms a minute.</summary>
    private static async Task GuessUntilLockedOutAsync(RoomsClient guesser, ReportLog log)
    {
        // With ten wrong codes allowed a minute this makes 21 calls, the last letter running from
        // A to U, so no code is tried twice. The calls do not wait for their answers; only the
        // final lockout is awaited.
        for (var i = 0; i < RoomsProtocol.WrongCodesPerMinute * 2 + 1; i++)
        {
            guesser.JoinRoomByCode("AAAAAAA" + (char)('A' + i));
        }
        await Pump.UntilAsync(() => log.Lines.Contains("locked out 60"), guesser);
    }

    [Fact]
    public async Task A_server_that_is_not_there_is_reported_as_a_disconnection()
    {
        // Nothing listens on the free port. The client is made by hand, as ReadyAsync would wait
        // for a "ready" that cannot come.
        var client = new RoomsClient(new Uri($"http://127.0.0.1:{TestServer.FreePort()}/"));
        clients.Add(client);
        var log = new ReportLog();
        client.AddCallbackTarget(log);
        client.ConnectUsingSettings();
        await Pump.UntilAsync(() => log.Lines.Contains("disconnected"), client);
        Assert.False(client.IsConnected);
        Assert.DoesNotContain("ready", log.Lines);
    }
}
