/*
 * Exercises the rooms hub through real client connections, on a server clock that moves only when
 * a test moves it. Each test opens peers with PeerAsync, has them create, join, chat or drop, then
 * reads the replies and the queues that a peer fills with pushed messages. Those queues are read
 * in order, so a test must take an expected message off before it can claim that nothing more
 * came. Lobby lists go out as the clock passes the update interval, hence the Advance calls before
 * a list is read.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tirtasona.Online.Rooms;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rooms;

/// <summary>What a room keeps to itself and for its players: its code, its host, its chat, a dropped player's seat.</summary>
public sealed class RoomKeepingTests : HubFixture
{
    private static readonly TimeSpan Tick = RoomsProtocol.LobbyUpdateInterval;
    /// <summary>The next list that passes the test: players connecting and leaving send lists of their own.</summary>
    private static async Task<IReadOnlyList<RoomInfo>> ListAsync(HubPeer watcher, Func<IReadOnlyList<RoomInfo>, bool> wanted)
    {
        // Lists that fail the test are taken off the queue and lost, so a later call sees only
        // newer ones.
        while (true)
        {
            var rooms = (await HubPeer.NextAsync(watcher.Lists)).Rooms;
            if (wanted(rooms))
            {
                return rooms;
            }
        }
    }

    /// <summary>
    /// The code goes in twice, once inside the room's name and once as its own field, so the tests
    /// can check that neither reaches the list.
    /// </summary>
    private static RoomRequest Private(string title, string host, string code) =>
        new(RoomNames.Of(title, host, code, isPrivate: true), title, code, true);

    [Fact]
    public async Task The_list_gives_title_host_and_privacy_as_fields_never_a_code_and_a_private_room_opens_only_to_its_code()
    {
        var watcher = await PeerAsync("Penonton");
        await watcher.JoinLobbyAsync();
        var citra = await PeerAsync("Citra");
        // The title looks percent-encoded on purpose: it must come back letter for letter, not
        // decoded or split.
        var made = (await citra.OpenAsync(Private("Rahasia%20aneh%210901", "Citra", "QWERTYUI"))).Room!;
        Assert.Equal(("Rahasia%20aneh%210901", "QWERTYUI"), (made.Title, made.Code));
        var dewi = await PeerAsync("Dewi");
        await dewi.OpenAsync(new RoomRequest("Terbuka%20Dewi%20ZZZZZZZZ%20", "Terbuka", "ABCDEFGH", false));
        Server.Clock.Advance(Tick);

        // Waits for both rooms in one list, as updates about connecting players can arrive first.
        var rooms = await ListAsync(watcher, r => r.Count == 2);
        // Both rooms have space, so the newer one, Dewi's, comes first though Citra's was made
        // before it.
        Assert.Equal(
            [("Terbuka", "Dewi", false), ("Rahasia%20aneh%210901", "Citra", true)],
            rooms.Select(r => (r.Title, r.Host, r.IsPrivate)));
        Assert.DoesNotContain("QWERTYUI", string.Join("|", rooms.Select(r => r.Name)));
        // The listed name is built from title and host alone, so it differs from the name the room
        // was created under.
        Assert.Equal(RoomNames.Listed("Rahasia%20aneh%210901", "Citra"), rooms.Single(r => r.IsPrivate).Name);

        var guest = await PeerAsync("Tamu");
        // For the same reason the listed name opens nothing: joining by it finds no room.
        Assert.Equal(RoomError.NotFound, (await guest.JoinAsync(rooms.Single(r => r.IsPrivate).Name)).Error);
        // A public room keeps no code: the one its creator sent is not a way in.
        Assert.Equal(RoomError.WrongCode, (await guest.JoinByCodeAsync("ABCDEFGH")).Error);
        // The code is right here, and only the game version differs, which gets an error of its
        // own.
        Assert.Equal(RoomError.OtherVersion, (await (await PeerAsync("Lama", version: "0.9")).JoinByCodeAsync("QWERTYUI")).Error);
        // Codes match whatever their case, and the reply gives the code back in capitals.
        var joined = (await guest.JoinByCodeAsync("qwertyui")).Room!;
        Assert.Equal(("QWERTYUI", 2), (joined.Code, joined.Players.Count));
        // Title and host differ from Citra's room, so the code alone makes the clash.
        Assert.Equal(RoomError.NameTaken, (await (await PeerAsync("Peniru")).OpenAsync(Private("Lain", "Peniru", "QWERTYUI"))).Error);
        Assert.Equal(RoomError.InvalidName, (await (await PeerAsync("Salah")).OpenAsync(Private("Lain", "Salah", "ABC"))).Error);
    }

    [Fact]
    public async Task Wrong_codes_are_limited_per_connection_and_per_address_and_the_limit_lets_no_right_code_through()
    {
        var citra = await PeerAsync("Citra");
        await citra.OpenAsync(Private("Rahasia", "Citra", "QWERTYUI"));
        var guesser = await PeerAsync("Penebak");
        // Every guess is a different code: i = 0 gives AAAAAAAA and i = 27 gives AAAAAABB. None of
        // them is the real one.
        for (var i = 0; i < RoomsProtocol.WrongCodesPerMinute; i++)
        {
            Assert.Equal(RoomError.WrongCode, (await guesser.JoinByCodeAsync($"AAAAAA{(char)('A' + i / 26)}{(char)('A' + i % 26)}")).Error);
        }
        // The right code is refused like any other once the allowance is spent, so the answer does
        // not tell a guesser that it was right.
        var refused = await guesser.JoinByCodeAsync("QWERTYUI");
        Assert.Equal(RoomError.TooManyGuesses, refused.Error);
        Assert.Equal(6, refused.RetryAfterSeconds);
        // Another connection from the same address shares the address's allowance.
        Assert.Equal(RoomError.TooManyGuesses, (await (await PeerAsync("Teman")).JoinByCodeAsync("QWERTYUI")).Error);

        // Six seconds, the wait just announced, give back one guess. The wrong code spends it, so
        // the right one straight after is refused, and only after six more seconds does it open
        // the room.
        Server.Clock.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(RoomError.WrongCode, (await guesser.JoinByCodeAsync("BBBBBBBB")).Error);
        Assert.Equal(RoomError.TooManyGuesses, (await guesser.JoinByCodeAsync("QWERTYUI")).Error);
        Server.Clock.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(RoomError.None, (await guesser.JoinByCodeAsync("QWERTYUI")).Error);
    }

    [Fact]
    public async Task A_player_back_within_the_grace_takes_the_same_seat_and_the_room_hears_no_leave_or_join()
    {
        var (ayu, bima) = (await PeerAsync("Ayu"), await PeerAsync("Bima"));
        await ayu.CreateAsync("R");
        // The reply holds the seat's secret, which a later connection must show to get the seat
        // back.
        var seat = (await bima.JoinAsync("R")).Room!;
        // Takes Bima's own arrival off the queue, so that the later check for no arrivals means
        // something.
        await HubPeer.NextAsync(ayu.Entered);

        bima.Drop();
        // The server must have noticed the drop before the clock moves, or the grace would not be
        // running yet.
        await ayu.UntilOnlineAsync(1);
        await ayu.RaiseAsync(1, RoomEventContent.Of(0, 1));
        await ayu.RoundTripAsync();
        // Stops one second short of the grace, while the seat is still held.
        await HubPeer.PassAsync(Server.Clock, RoomsProtocol.SeatGrace - TimeSpan.FromSeconds(1), ayu);
        var back = await PeerAsync("Bima");
        // A wrong secret gets the same error as a lost seat, and does not cost the real owner the
        // seat: the next call succeeds.
        Assert.Equal(RoomError.SeatGone, (await back.ResumeAsync("not the secret")).Error);
        var resumed = (await back.ResumeAsync(seat.SeatToken)).Room!;
        // Same number, same player count and same secret, so the secret can be used again further
        // down.
        Assert.Equal((2, 2, seat.SeatToken), (resumed.SelfId, resumed.Players.Count, resumed.SeatToken));

        await back.RaiseAsync(1, RoomEventContent.Of(2, 3));
        Assert.Equal(2, (await HubPeer.NextAsync(ayu.Events)).SenderId);
        await ayu.RaiseAsync(1, RoomEventContent.Of(0, 2));
        // The first event the returned player reads is 2, not the 1 raised while the seat was
        // empty: missed events are not replayed.
        Assert.Equal(2, (await HubPeer.NextAsync(back.Events)).Content.Numbers![1]);
        // Lets a whole further grace go by, to show that coming back cancelled the removal that
        // the drop had started.
        await HubPeer.PassAsync(Server.Clock, RoomsProtocol.SeatGrace, ayu, back);
        await ayu.ExpectNothingAsync(ayu.Left);
        await ayu.ExpectNothingAsync(ayu.Entered);

        // A connection not yet seen to drop gives its seat up to the one that comes back with its secret.
        var again = await PeerAsync("Bima");
        // Here the previous connection is still open when the new one asks for the seat.
        Assert.Equal(2, (await again.ResumeAsync(seat.SeatToken)).Room!.SelfId);
        await ayu.RaiseAsync(1, RoomEventContent.Of(0, 9));
        Assert.Equal(9, (await HubPeer.NextAsync(again.Events)).Content.Numbers![1]);
        await ayu.ExpectNothingAsync(ayu.Left);
    }

    [Fact]
    public async Task When_the_host_leaves_the_next_joiner_hosts_and_the_list_says_so()
    {
        var watcher = await PeerAsync("Penonton");
        await watcher.JoinLobbyAsync();
        var (ayu, bima, citra) = (await PeerAsync("Ayu"), await PeerAsync("Bima"), await PeerAsync("Citra"));
        await ayu.CreateAsync("R");
        await bima.JoinAsync("R");
        await citra.JoinAsync("R");
        Server.Clock.Advance(Tick);
        // The pattern matches only a list of exactly one room with three players, which skips
        // lists sent before everyone was in.
        Assert.Equal("Ayu", (await ListAsync(watcher, r => r is [{ PlayerCount: 3 }])).Single().Host);

        await ayu.LeaveAsync();
        Server.Clock.Advance(Tick);
        Assert.Equal("Bima", (await ListAsync(watcher, r => r is [{ PlayerCount: 2 }])).Single().Host);
        var full = await PeerAsync("Dewi");
        // Player numbers are not handed out again: Ayu's 1 stays free and the newcomer gets 4.
        Assert.Equal([2, 3, 4], (await full.JoinAsync("R")).Room!.Players.Select(p => p.Id));
    }

    [Fact]
    public async Task A_joiner_gets_the_last_50_chat_lines_and_a_line_too_long_too_fast_or_outside_a_room_is_refused()
    {
        Assert.Equal(ChatReply.NotInRoom, await (await PeerAsync("Luar")).ChatAsync("halo"));
        var (ayu, bima) = (await PeerAsync("Ayu"), await PeerAsync("Bima"));
        await ayu.CreateAsync("R");
        await bima.JoinAsync("R");
        // Ayu says the even lines and Bima the odd. The second between them keeps both under the
        // chat limit and gives the lines different times.
        for (var i = 0; i < 60; i++)
        {
            var speaker = i % 2 == 0 ? ayu : bima;
            Assert.Equal(ChatReply.Sent, await speaker.ChatAsync($"baris {i}"));
            Server.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var said = await HubPeer.NextAsync(bima.Events);
        Assert.Equal((RoomsProtocol.ChatEventCode, 1, "baris 0"), (said.Code, said.SenderId, said.Content.Texts![1]));

        var chat = (await (await PeerAsync("Citra")).JoinAsync("R")).Room!.Chat!;
        Assert.Equal(Enumerable.Range(10, 50).Select(i => $"baris {i}"), chat.Select(l => l.Message));
        Assert.Equal(("Ayu", 1), (chat[0].Sender, chat[0].SenderId));
        Assert.True(chat[^1].At > chat[0].At);

        Assert.Equal(ChatReply.TooLong, await ayu.ChatAsync(new string('x', RoomsProtocol.MaxEventTextLength + 1)));
        // Length is counted in lines too: five are too many, four pass.
        Assert.Equal(ChatReply.TooLong, await ayu.ChatAsync("1\n2\n3\n4\n5"));
        Assert.Equal(ChatReply.Sent, await ayu.ChatAsync("1\n2\n3\n4"));
        var replies = new List<ChatReply>();
        for (var i = 0; i < RoomsProtocol.ChatBurst + 1; i++)
        {
            replies.Add(await ayu.ChatAsync("cepat"));
        }
        Assert.Equal(ChatReply.TooFast, replies[^1]);
        // The clock stands still, so nothing refills. The four-line message already took one of
        // the burst, which leaves ChatBurst - 1 to be sent and the last two tries refused. The
        // lines that were too long cost nothing.
        Assert.Equal(RoomsProtocol.ChatBurst - 1, replies.Count(r => r == ChatReply.Sent));
    }

    [Fact]
    public async Task A_full_room_refuses_with_its_count()
    {
        var host = await PeerAsync("Host");
        await host.CreateAsync("R", maxPlayers: 2);
        await (await PeerAsync("Dua")).JoinAsync("R");
        var refused = await (await PeerAsync("Tiga")).JoinAsync("R");
        // The two players fill the room, and the refusal carries both counts along with the error.
        Assert.Equal((RoomError.Full, 2, 2), (refused.Error, refused.PlayerCount, refused.MaxPlayers));
    }

    [Fact]
    public async Task A_song_start_reaches_everyone_in_the_room_with_one_time_a_second_ahead_on_the_servers_clock()
    {
        var (ayu, bima, citra) = (await PeerAsync("Ayu"), await PeerAsync("Bima"), await PeerAsync("Citra"));
        // Outside a room the call returns false instead of failing.
        Assert.False(await ayu.Connection.InvokeAsync<bool>(RoomsProtocol.StartSong));
        await ayu.CreateAsync("R");
        await bima.JoinAsync("R");
        var outsider = await PeerAsync("Luar");
        await outsider.CreateAsync("Lain");

        Assert.True(await ayu.Connection.InvokeAsync<bool>(RoomsProtocol.StartSong));
        // Can be compared exactly because the clock has not moved since the call.
        var expected = RoomsClockTime.Microseconds(Server.Clock) + (long)RoomsProtocol.SongLeadTime.TotalMicroseconds;
        // The player who started the song gets the event as well, with the same time as the other.
        foreach (var player in new[] { ayu, bima })
        {
            var start = await HubPeer.NextAsync(player.Events);
            Assert.Equal((RoomsProtocol.SongStartEventCode, 1, expected), (start.Code, start.SenderId, start.Content.Time));
        }
        await outsider.ExpectNothingAsync(outsider.Events);
        await citra.ExpectNothingAsync(citra.Events);
    }
}
