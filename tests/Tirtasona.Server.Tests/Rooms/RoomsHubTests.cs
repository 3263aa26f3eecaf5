/*
 * Checks the hub's rules for rooms, events, held seats and lobby updates from the client's side. A
 * test connects peers, calls the hub through them and reads what the server pushed from one queue
 * for each kind of message: events, refusals, arrivals, departures and lists. Time stands still
 * unless a test advances the server's clock, which makes rate limits, the seat grace and list
 * updates exact. Where a drop matters, the test waits until the server has counted it before it
 * moves the clock.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tirtasona.Online.Rooms;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rooms;

/// <summary>The rooms hub on a real server on loopback, with raw connections and the server's manual clock.</summary>
public sealed class RoomsHubTests : HubFixture
{
    private static readonly TimeSpan Tick = RoomsProtocol.LobbyUpdateInterval;
    [Fact]
    public async Task Room_names_are_unique_within_a_game_version_and_every_connection_counts_as_online()
    {
        var ayu = await PeerAsync("Ayu");
        var bima = await PeerAsync("Bima");
        var other = await PeerAsync("Citra", version: "2.0");
        // Each greeting counts the new connection itself, and the third counts though its game
        // version differs.
        Assert.Equal([1, 2, 3], Peers.Select(p => p.Hello.PlayersOnline));

        Assert.Equal(RoomError.None, (await ayu.CreateAsync("Gamelan")).Error);
        // A refused request still gets a full reply: an error, a text to show and no room.
        var taken = await bima.CreateAsync("Gamelan");
        Assert.Equal(RoomError.NameTaken, taken.Error);
        Assert.False(string.IsNullOrEmpty(taken.Message));
        Assert.Null(taken.Room);
        Assert.Equal(RoomError.None, (await other.CreateAsync("Gamelan")).Error);
        // The name is free, so the refusal comes from Ayu already being in a room.
        Assert.Equal(RoomError.AlreadyInRoom, (await ayu.CreateAsync("Lain")).Error);
        Assert.Equal(RoomError.InvalidName, (await bima.CreateAsync("")).Error);
        // Bima's earlier attempt failed, so he is in no room and the name itself is what gets
        // refused.
        Assert.Equal(RoomError.InvalidName, (await bima.CreateAsync("a\nb")).Error);
    }

    [Fact]
    public async Task A_room_takes_ten_players_by_name_and_each_is_announced_to_those_already_in()
    {
        var host = await PeerAsync("Host\u0007 with a name longer than thirty-two characters");
        // The control character is removed first and the rest cut to 32 characters, which ends it
        // at "thi".
        Assert.Equal("Host with a name longer than thi", host.Hello.NickName);
        var created = (await host.CreateAsync("Ruang%20Host%20ABCDEFGH%20")).Room!;
        Assert.Equal([new RoomPlayer(1, "Host with a name longer than thi")], created.Players);

        // The start of a room's name is not enough; a join needs the whole name.
        Assert.Equal(RoomError.NotFound, (await (await PeerAsync("Nyasar")).JoinAsync("Ruang%20Host")).Error);
        // Starts at 2 because the host holds number 1. Reading one arrival for each joiner empties
        // the host's queue, so the last check proves that the refused eleventh was never
        // announced.
        for (var i = 2; i <= RoomsProtocol.MaxPlayers; i++)
        {
            var joined = (await (await PeerAsync($"P{i}")).JoinAsync("Ruang%20Host%20ABCDEFGH%20")).Room!;
            Assert.Equal(i, joined.SelfId);
            Assert.Equal(i, joined.Players.Count);
            Assert.Equal(new RoomPlayer(i, $"P{i}"), await HubPeer.NextAsync(host.Entered));
        }
        var full = await (await PeerAsync("Kesebelas")).JoinAsync("Ruang%20Host%20ABCDEFGH%20");
        Assert.Equal(RoomError.Full, full.Error);
        await host.ExpectNothingAsync(host.Entered);
    }

    [Fact]
    public async Task Events_reach_the_others_or_all_in_the_order_each_sender_raised_them()
    {
        var (ayu, bima, citra) = (await PeerAsync("Ayu"), await PeerAsync("Bima"), await PeerAsync("Citra"));
        await ayu.CreateAsync("R");
        await bima.JoinAsync("R");
        await citra.JoinAsync("R");
        var outsider = await PeerAsync("Luar");
        await outsider.CreateAsync("Lain");

        // The two senders take turns, but only the order within each sender's own events is
        // checked below, not how the two mix.
        for (var i = 0; i < 50; i++)
        {
            await ayu.RaiseAsync(1, RoomEventContent.Of(0, i));
            await bima.RaiseAsync(2, RoomEventContent.Of(1, i));
        }
        await ayu.RaiseAsync(3, RoomEventContent.Of("Ayu", "halo semua"), ReceiverGroup.All);

        foreach (var receiver in new[] { ayu, bima, citra })
        {
            var got = new List<RoomEvent>();
            // Citra gets 50 from each sender and the message to all, 101. Ayu and Bima get the
            // other's 50 and that message, 51, so an event for all also returns to its sender.
            var expected = receiver == citra ? 101 : 51;
            for (var i = 0; i < expected; i++)
            {
                got.Add(await HubPeer.NextAsync(receiver.Events));
            }
            if (receiver != ayu)
            {
                // Ayu also sent the text message, which has no numbers, so the filter needs the
                // code as well as the sender.
                Assert.Equal(Enumerable.Range(0, 50), got.Where(e => e.SenderId == 1 && e.Code == 1).Select(e => e.Content.Numbers![1]));
            }
            if (receiver != bima)
            {
                Assert.Equal(Enumerable.Range(0, 50), got.Where(e => e.SenderId == 2).Select(e => e.Content.Numbers![1]));
            }
            Assert.Equal(["Ayu", "halo semua"], got.Single(e => e.Code == 3).Content.Texts!);
            await receiver.ExpectNothingAsync(receiver.Events);
        }
        await outsider.ExpectNothingAsync(outsider.Events);
    }

    [Fact]
    public async Task A_sender_over_100_events_a_second_is_refused_beyond_its_burst_and_told_at_most_once_a_second()
    {
        var (ayu, bima) = (await PeerAsync("Ayu"), await PeerAsync("Bima"));
        await ayu.CreateAsync("R");
        await bima.JoinAsync("R");

        // The server's clock stands still: the burst of 200 is all there is.
        for (var i = 0; i < 260; i++)
        {
            await ayu.RaiseAsync(1, RoomEventContent.Of(0, i));
        }
        // Of the 260, the first 200 pass and 60 are refused, with one notice for them all.
        await HubPeer.NextAsync(ayu.Refused);
        // Each half second refills 50 and runs dry again; the sender hears of it once a second.
        var sent = 260;
        // The first notice came at 0 seconds and the rounds run at 0.5, 1, 1.5 and 2, so only the
        // second and fourth are a full second after the last notice.
        foreach (var told in new[] { false, true, false, true })
        {
            // Has the server deal with the events already raised before the clock moves, so that
            // they cannot use the coming refill.
            await ayu.RoundTripAsync();
            Server.Clock.Advance(TimeSpan.FromSeconds(0.5));
            for (var i = 0; i < 60; i++)
            {
                await ayu.RaiseAsync(1, RoomEventContent.Of(0, sent++));
            }
            if (told)
            {
                await HubPeer.NextAsync(ayu.Refused);
            }
            await ayu.ExpectNothingAsync(ayu.Refused);
        }

        var delivered = new List<int>();
        // 200 from the burst and four refills of 50 make 400.
        for (var i = 0; i < 400; i++)
        {
            delivered.Add((await HubPeer.NextAsync(bima.Events)).Content.Numbers![1]);
        }
        // Each round raises 60 and the first 50 pass: 260 to 309 arrive, 310 to 319 are lost, and
        // the next round starts at 320.
        Assert.Equal([.. Enumerable.Range(0, 200), .. new[] { 260, 320, 380, 440 }.SelectMany(start => Enumerable.Range(start, 50))], delivered);
        await bima.ExpectNothingAsync(bima.Events);
    }

    [Fact]
    public async Task A_dropped_seat_is_held_for_its_player_then_given_up_and_the_last_one_out_removes_the_room()
    {
        var (ayu, bima) = (await PeerAsync("Ayu"), await PeerAsync("Bima"));
        await ayu.CreateAsync("R");
        var seat = (await bima.JoinAsync("R")).Room!.SeatToken;
        await HubPeer.NextAsync(ayu.Entered);

        bima.Drop();
        await ayu.UntilOnlineAsync(1);
        // One second short of the grace nobody is told of a departure; the next second brings it.
        await HubPeer.PassAsync(Server.Clock, RoomsProtocol.SeatGrace - TimeSpan.FromSeconds(1), ayu);
        await ayu.ExpectNothingAsync(ayu.Left);
        await HubPeer.PassAsync(Server.Clock, TimeSpan.FromSeconds(1), ayu);
        Assert.Equal(new RoomPlayer(2, "Bima"), await HubPeer.NextAsync(ayu.Left));
        var late = await PeerAsync("Bima");
        // After the grace the secret is worthless, even for a player of the same name.
        Assert.Equal(RoomError.SeatGone, (await late.ResumeAsync(seat)).Error);

        ayu.Drop();
        await late.UntilOnlineAsync(1);
        // Ayu's was the last seat, so when its grace ends the room goes too and its name is free
        // again.
        await HubPeer.PassAsync(Server.Clock, RoomsProtocol.SeatGrace, late);
        var citra = await PeerAsync("Citra");
        Assert.Equal(RoomError.NotFound, (await citra.JoinAsync("R")).Error);
        Assert.Equal(RoomError.None, (await citra.CreateAsync("R")).Error);
    }

    [Fact]
    public async Task The_lobby_lists_visible_rooms_and_marks_those_removed_since_the_last_update()
    {
        var watcher = await PeerAsync("Penonton");
        var first = (await watcher.JoinLobbyAsync())!;
        Assert.Empty(first.Rooms);
        Assert.Equal(1, first.PlayersOnline);

        var ayu = await PeerAsync("Ayu");
        // This list comes without the clock moving. The changes after it wait for the next
        // interval.
        Assert.Equal(2, (await HubPeer.NextAsync(watcher.Lists)).PlayersOnline);
        var bima = await PeerAsync("Bima");
        await ayu.CreateAsync("Terbuka");
        await bima.CreateAsync("Tersembunyi", visible: false);
        var citra = await PeerAsync("Citra", version: "2.0");
        await citra.CreateAsync("Versi lain");

        // Changes within a quarter second travel as one update.
        Server.Clock.Advance(Tick);
        var listed = await HubPeer.NextAsync(watcher.Lists);
        // The hidden room and the one of version 2.0 are left out, yet the online count of 4
        // includes their players.
        Assert.Equal([new RoomInfo("Terbuka", 1, 10, false, "Terbuka", "Ayu")], listed.Rooms);
        Assert.Equal(4, listed.PlayersOnline);
        await watcher.ExpectNothingAsync(watcher.Lists);

        await ayu.LeaveAsync();
        await bima.LeaveAsync();
        Server.Clock.Advance(Tick);
        // A removed room comes as its name with zero counts and the removed mark. The hidden room,
        // never listed, is not reported as removed either.
        Assert.Equal([new RoomInfo("Terbuka", 0, 0, true)], (await HubPeer.NextAsync(watcher.Lists)).Rooms);

        await bima.CreateAsync("Baru");
        Server.Clock.Advance(Tick);
        // An update carries only what changed, so the room reported as removed last time is not
        // repeated.
        Assert.Equal([new RoomInfo("Baru", 1, 10, false, "Baru", "Bima")], (await HubPeer.NextAsync(watcher.Lists)).Rooms);

        // A player in a room is out of the lobby.
        await watcher.JoinAsync("Baru");
        await ayu.CreateAsync("Lagi");
        Server.Clock.Advance(Tick);
        await watcher.ExpectNothingAsync(watcher.Lists);
    }

    [Fact]
    public async Task Malformed_events_are_refused_with_a_reason_and_the_connection_stays_usable()
    {
        var (ayu, bima) = (await PeerAsync("Ayu"), await PeerAsync("Bima"));
        await ayu.RaiseAsync(1, RoomEventContent.Of(0, 1));
        Assert.Contains("not in a room", await HubPeer.NextAsync(ayu.Refused));
        await ayu.CreateAsync("R");
        await bima.JoinAsync("R");

        // Each entry breaks one rule: codes run from 1 to 199, and content holds either numbers,
        // at most 16, or texts, at most four of up to 2000 characters, none of them null.
        var malformed = new (int Code, RoomEventContent? Content)[]
        {
            (0, RoomEventContent.Of(1, 2)),
            (200, RoomEventContent.Of(1, 2)),
            (1, null),
            (1, new RoomEventContent(null, null)),
            (1, new RoomEventContent([1], ["a"])),
            (1, RoomEventContent.Of(new int[17])),
            (3, RoomEventContent.Of("a", "b", "c", "d", "e")),
            (3, RoomEventContent.Of("a", new string('x', 2001))),
            (3, new RoomEventContent(null, ["a", null!])),
        };
        foreach (var (code, content) in malformed)
        {
            await ayu.RaiseAsync(code, content);
            // Each malformed event gets its own reason though the clock stands still, unlike the
            // notices for sending too fast.
            Assert.False(string.IsNullOrEmpty(await HubPeer.NextAsync(ayu.Refused)));
        }
        // Arguments of the wrong kinds fail that one call only.
        await Assert.ThrowsAnyAsync<Exception>(() => ayu.Connection.InvokeAsync(RoomsProtocol.RaiseEvent, "satu", "dua", "tiga"));

        // The largest values allowed, just inside the limits broken above.
        await ayu.RaiseAsync(199, RoomEventContent.Of(new int[16]));
        await ayu.RaiseAsync(3, RoomEventContent.Of("a", "b", "c", new string('x', 2000)));
        // The first event Bima reads is this one, which proves that no malformed event got
        // through.
        Assert.Equal(199, (await HubPeer.NextAsync(bima.Events)).Code);
        Assert.Equal(2000, (await HubPeer.NextAsync(bima.Events)).Content.Texts![3].Length);
        await bima.ExpectNothingAsync(bima.Events);
    }
}
