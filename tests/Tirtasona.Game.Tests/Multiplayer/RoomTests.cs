/*
 * Checks the room scene from the outside: picking instruments, passing notes and chat lines,
 * timing notes between players, fitting ten players on the screen, and leaving or losing the room.
 * Most tests begin with RoomWithAniAsync, which puts the game and a bare client, Ani, in one room
 * on the test's own TestServer. They then act on one side, through clicks or raised events, and
 * wait with UntilAsync for the effect on the other, since events cross the server. Sounds are read
 * from the pool's list of calls, or from StillClock where a note is scheduled for a set time.
 */
using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;
using Tirtasona.Instruments;
using Tirtasona.Multiplayer;
using Tirtasona.Online.Rooms;
using Tirtasona.Scenes.Art;
using Tirtasona.Scenes.Chat;
using Tirtasona.Scenes.Room;

namespace Tirtasona.Game.Tests.Multiplayer;

/// <summary>
/// Same collection name as RoomSongTests, so xUnit does not run the two classes at the same time.
/// </summary>
[Collection("GameHost")]
public sealed class RoomTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(timersOnRealTime: true);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>The game in a fresh public room with another player, Ani, in it.</summary>
    private async Task<(RoomsGame Game, RoomsClient Ani, PeerLog AniLog)> RoomWithAniAsync()
    {
        // The game is handed over undisposed: the caller owns it and puts it in a using.
        var game = new RoomsGame(server.Address);
        await game.CreateRoomAsync("Sore");
        var (ani, aniLog) = await game.PeerAsync("Ani");
        ani.JoinRoom(game.Client.CurrentRoom!.Name);
        // Ani's client and the game learn of the join separately; waiting for both lets a test
        // raise events from either side at once.
        await game.UntilAsync(() => ani.InRoom && game.Text("PlayerCountText") == "2", "Ani in the room");
        return (game, ani, aniLog);
    }

    /// <summary>
    /// The space in the prefix matters: "play " leaves out the "playat " calls. The count covers
    /// the game's whole life, so tests compare it with an earlier value.
    /// </summary>
    private static int Plays(RoomsGame game) => game.Pool.Calls.Count(c => c.StartsWith("play ", StringComparison.Ordinal));

    /// <summary>
    /// An instrument's id is its index in Gamelans, the order that the first test pins down.
    /// </summary>
    private static Gamelan Instrument(RoomsGame game, int id) => game.Component<Multiplayer_RoomManager>().Gamelans[id];

    /// <summary>
    /// True when no image below the instrument's children is disabled, inactive objects included.
    /// One disabled image is enough for false, so false does not mean fully hidden.
    /// </summary>
    private static bool Shown(Gamelan gamelan) =>
        gamelan.SceneObject.Children.SelectMany(c => c.GetComponentsInChildren<Image>(includeInactive: true)).All(i => i.Enabled);

    [Fact]
    public async Task The_room_opens_on_the_pick_menu_and_a_pick_shows_that_instrument_alone()
    {
        var (game, ani, aniLog) = await RoomWithAniAsync();
        using var _ = game;
        var manager = game.Component<Multiplayer_RoomManager>();
        // This order is what the numbers elsewhere mean: PickGamelan3 and a pick event of 3 are
        // both the angklung.
        Assert.Equal(["Saron", "Bonang", "Gendang", "Angklung", "Karinding", "Gong"], manager.Gamelans.Select(g => g.SceneObject.Name));
        Assert.True(game.Find("PickGamelanMenu").ActiveSelf);
        Assert.False(game.Find("PickGamelanBtn").ActiveSelf);
        Assert.Equal("", game.Text("RoomCodeText"));
        Assert.Equal("Sore", game.Text("RoomTitle"));
        // Stricter than a false Shown: before the first pick not a single image of any instrument
        // may be enabled.
        Assert.All(manager.Gamelans, g => Assert.DoesNotContain(g.SceneObject.Children.SelectMany(c => c.GetComponentsInChildren<Image>(true)), i => i.Enabled));

        game.Click("PickGamelan3");
        Assert.Equal(3, manager.GamelanId);
        Assert.False(game.Find("PickGamelanMenu").ActiveSelf);
        Assert.True(game.Find("PickGamelanBtn").ActiveSelf);
        Assert.Equal([false, false, false, true, false, false], manager.Gamelans.Select(Shown));
        await game.UntilAsync(() => aniLog.Events.Any(e => e.Code == RoomEvents.GamelanPicked), "the pick to reach Ani");
        // A pick event carries one number, the instrument's id.
        Assert.Equal([3], aniLog.Events.Single(e => e.Code == RoomEvents.GamelanPicked).Content.Numbers!);

        // Ani's pick shows beside her name.
        Assert.Equal(RoomPlayerList.NotPickedYet, PlayerCard(game, RoomScene.PlayerCard.Gamelan));
        // Id 2 is the gendang; her card goes from the not-picked text to that name.
        ani.RaiseEvent(RoomEvents.GamelanPicked, RoomEventContent.Of(2), ReceiverGroup.Others);
        await game.UntilAsync(() => PlayerCard(game, RoomScene.PlayerCard.Gamelan) == "Gendang", "Ani's pick");
        Assert.Equal("Ani", PlayerCard(game, RoomScene.PlayerCard.NickName));

        game.Click("PickGamelanBtn");
        Assert.True(game.Find("PickGamelanMenu").ActiveSelf);
        Assert.All(manager.Gamelans, g => Assert.False(Shown(g)));
        // Reopening the menu hides the instrument but keeps its id, so the earlier choice is not
        // lost while the player looks.
        Assert.Equal(3, manager.GamelanId);
    }

    [Fact]
    public async Task Notes_go_both_ways_and_a_note_from_another_player_lights_the_piece_shown_here()
    {
        var (game, ani, aniLog) = await RoomWithAniAsync();
        using var _ = game;
        game.Click("PickGamelan0");
        var saron = Instrument(game, 0);

        var before = Plays(game);
        game.Click(saron.Pieces[2].SceneObject);
        // No wait here: the player's own note sounds within the click, before the server has
        // passed it on.
        Assert.Equal(before + 1, Plays(game));
        await game.UntilAsync(() => aniLog.Events.Any(e => e.Code == RoomEvents.NotePlayed), "the note to reach Ani");
        // A note event is the instrument's id followed by the piece's index, here piece 2 of the
        // saron.
        Assert.Equal([0, 2], aniLog.Events.Single(e => e.Code == RoomEvents.NotePlayed).Content.Numbers!);

        before = Plays(game);
        ani.RaiseEvent(RoomEvents.NotePlayed, RoomEventContent.Of(0, 4), ReceiverGroup.Others);
        // The bonang is not the instrument shown here, so this note must sound without lighting
        // its piece; the first, on the saron, does both.
        ani.RaiseEvent(RoomEvents.NotePlayed, RoomEventContent.Of(1, 5), ReceiverGroup.Others);
        await game.UntilAsync(() => Plays(game) == before + 2, "Ani's notes");
        Assert.True(saron.Pieces[4].GetComponent<PieceLight>()!.Level > 0);
        Assert.Equal(0, saron.Pieces[3].GetComponent<PieceLight>()!.Level);
        Assert.Equal(0, Instrument(game, 1).Pieces[5].GetComponent<PieceLight>()!.Level);
        // PieceLight.Seconds is the light's full length, so after it the level must be back at
        // zero.
        game.Game.Wait(PieceLight.Seconds);
        Assert.Equal(0, saron.Pieces[4].GetComponent<PieceLight>()!.Level);

        // Malformed notes are ignored, and a code nobody knows as well.
        foreach (var content in new[] { RoomEventContent.Of(0), RoomEventContent.Of(0, 1, 2), RoomEventContent.Of(0, 7), RoomEventContent.Of(6, 0), RoomEventContent.Of(-1, 0), RoomEventContent.Of("0", "1") })
        {
            ani.RaiseEvent(RoomEvents.NotePlayed, content, ReceiverGroup.Others);
        }
        ani.RaiseEvent(77, RoomEventContent.Of(0, 1), ReceiverGroup.Others);
        // A chat line carries texts, so one made of numbers must leave the chat empty.
        ani.RaiseEvent(RoomEvents.ChatLine, RoomEventContent.Of(1, 2), ReceiverGroup.Others);
        // A good note sent last marks that the bad ones before it have been handled, as one
        // sender's events come in order. The expected count is Ani's two earlier notes plus this
        // one.
        ani.RaiseEvent(RoomEvents.NotePlayed, RoomEventContent.Of(5, 0), ReceiverGroup.Others);
        await game.UntilAsync(() => Plays(game) == before + 3, "the last good note");
        Assert.Empty(Chat(game));
    }

    [Fact]
    public async Task Each_card_shows_its_round_trip_and_a_timed_note_plays_at_its_strike_here_plus_the_delay()
    {
        var (game, ani, aniLog) = await RoomWithAniAsync();
        using var _ = game;
        var manager = game.Component<Multiplayer_RoomManager>();
        var timing = manager.Timing!;
        var clock = new StillClock(40_000_000);
        // Both get the same clock: offsets are measured by Timing and notes scheduled by the
        // manager, and the sums below hold only if the two agree on the time.
        manager.Clock = timing.Clock = clock;
        // Ticks are 100 nanoseconds, so a tenth of them is microseconds, the unit of the times
        // here. The local name hides the field, hence this.server.
        var server = (this.server.Clock.GetUtcNow() - DateTimeOffset.UnixEpoch).Ticks / 10;
        // An offset is what a copy adds to its own clock to get the server's time.
        var own = server - clock.Now;
        // Pings answered before the swap were measured on the former clock, so the test waits for
        // an offset that matches the still one exactly.
        await game.UntilAsync(() => timing.Server.Offset == own, "a ping on the still clock");
        game.Click("PickGamelan0");

        // This copy tells the others its offset and round trip.
        await game.UntilAsync(() => aniLog.Events.Any(e => e.Code == RoomEvents.ClockReport && e.Content.Time == own), "this copy's clock report");
        // The report's Time holds the offset, and its one number is the round trip.
        Assert.Single(aniLog.Events.First(e => e.Code == RoomEvents.ClockReport).Content.Numbers!);

        // Ani's card: her round trip and this copy's, coloured by the sum.
        Assert.Equal(RoomPlayerList.RoundTripUnknown, PlayerCard(game, RoomScene.PlayerCard.RoundTrip));
        const long aniOffset = 7_000_000;
        var list = game.Component<RoomPlayerList>();
        // Round trips of 10, 60 and 95 ms in microseconds, one for each colour the text can take
        // here.
        var cases = new[] { (10_000, Palette.Connected), (60_000, list.Yellow), (95_000, list.Red) };
        foreach (var (aniRoundTrip, color) in cases)
        {
            ani.RaiseEvent(RoomEvents.ClockReport, RoomEventContent.Of(aniRoundTrip) with { Time = aniOffset }, ReceiverGroup.Others);
            // Both round trips are added and shown in rounded milliseconds: if this copy's were 0,
            // Ani's 60_000 would read "60 ms". Waiting for the new text also keeps the colour
            // check from reading the previous case.
            var shown = $"{Math.Round((timing.Server.RoundTrip!.Value + aniRoundTrip) / 1000.0)} ms";
            await game.UntilAsync(() => PlayerCard(game, RoomScene.PlayerCard.RoundTrip) == shown, "Ani's round trip " + shown);
            Assert.Equal(color, Card(game).GetChild(RoomScene.PlayerCard.RoundTrip).GetComponent<Text>()!.Color);
        }

        // A note Ani struck at her time t is struck here at t + her offset − this copy's; the first plays twice the round
        // trip between the two after that (at most 150 ms).
        var struckHere = clock.Now + 300_000;
        // 95_000 is the last round trip Ani reported in the loop. Twice that is already 190_000,
        // so the 150 ms bound, PlayoutDelay.Most, decides.
        var wait = Math.Min(PlayoutDelay.Most, 2 * (timing.Server.RoundTrip!.Value + 95_000));
        // The conversion run backwards: Ani's time is chosen so that adding aniOffset − own on
        // arrival gives struckHere again.
        ani.RaiseEvent(RoomEvents.NotePlayed, RoomEventContent.Of(0, 4) with { Time = struckHere - (aniOffset - own) }, ReceiverGroup.Others);
        await game.UntilAsync(() => clock.Scheduled.Count == 1, "the note placed on the clock");
        var saron = Instrument(game, 0);
        Assert.Equal(("play", saron.SoundClips[4], struckHere + wait), clock.Scheduled[0]);
        // Frames pass but the clock does not, so light and pulse must still be at zero.
        game.Game.Step(2);
        // Seen when heard, not when it came.
        Assert.Equal(0, saron.Pieces[4].GetComponent<PieceLight>()!.Level);
        Assert.Equal(0, Card(game).GetComponent<PlayerPulse>()!.Level);
        // Only the clock moves, exactly to the scheduled moment, and a single frame is then enough
        // to light the piece.
        clock.Now = struckHere + wait;
        game.Game.Step();
        Assert.True(saron.Pieces[4].GetComponent<PieceLight>()!.Level > 0);
        Assert.Equal(Palette.Instruments[0], Card(game).GetComponent<PlayerPulse>()!.Color);
        Assert.DoesNotContain(Card(game).Children, c => c.Name == "NoteGhost");

        // A note on an instrument not shown here: a ghost of its number rises from Ani's card instead of a light.
        var before = Plays(game);
        // Without a Time the note is not scheduled: it goes through the pool at once, where Plays
        // can count it.
        ani.RaiseEvent(RoomEvents.NotePlayed, RoomEventContent.Of(1, 8), ReceiverGroup.Others);
        await game.UntilAsync(() => Plays(game) == before + 1, "the untimed note at once");
        Assert.Equal("2", Card(game).Children.Single(c => c.Name == "NoteGhost").GetComponent<Text>()!.Value);
        Assert.Equal(Palette.Instruments[1], Card(game).GetComponent<PlayerPulse>()!.Color);
        Assert.Equal(0, Instrument(game, 1).Pieces[8].GetComponent<PieceLight>()!.Level);
        // The extra tenth of a second puts the check past the end of the ghost's rise.
        game.Game.Wait(NoteGhost.Seconds + 0.1f);
        Assert.DoesNotContain(Card(game).Children, c => c.Name == "NoteGhost" && !c.IsDestroyed);

        // Muted from her card: Ani is seen and not heard, until unmuted.
        game.Click(Card(game).GetChild(RoomScene.PlayerCard.Mute));
        ani.RaiseEvent(RoomEvents.NotePlayed, RoomEventContent.Of(0, 1), ReceiverGroup.Others);
        await game.UntilAsync(() => saron.Pieces[1].GetComponent<PieceLight>()!.Level > 0, "the muted note seen");
        // Neither way of sounding was used: the pool's count stands where the ghost's note left
        // it, and the clock still holds just the first timed note.
        Assert.Equal(before + 1, Plays(game));
        Assert.Single(clock.Scheduled);
        game.Click(Card(game).GetChild(RoomScene.PlayerCard.Mute));
        ani.RaiseEvent(RoomEvents.NotePlayed, RoomEventContent.Of(0, 1), ReceiverGroup.Others);
        // One more than before, not two: the note muted earlier is not made up for after unmuting.
        await game.UntilAsync(() => Plays(game) == before + 2, "the note heard again");
    }

    [Fact]
    public async Task Nine_other_players_fit_readably_above_the_instrument_at_every_window_size()
    {
        using var game = new RoomsGame(server.Address);
        await game.CreateRoomAsync("Penuh");
        var peers = new List<RoomsClient>();
        for (var i = 1; i <= 9; i++)
        {
            // Long names on purpose, as they are the hardest to fit into a card.
            var (peer, _) = await game.PeerAsync($"Pemain dengan nama panjang {i}");
            peer.JoinRoom(game.Client.CurrentRoom!.Name);
            peers.Add(peer);
        }
        // Nine peers and the game's own player, who has no card in the list, hence nine cards
        // below.
        await game.UntilAsync(() => game.Text("PlayerCountText") == "10", "a full room");
        var backend = (HeadlessBackend)game.Game.Backend;
        var host = game.Game.Host;
        // Widescreen in three sizes, then 4:3, very wide and square, so that both width and height
        // get scarce.
        foreach (var (width, height) in new[] { (960, 540), (1280, 720), (1920, 1080), (1024, 768), (2560, 1080), (1000, 1000) })
        {
            backend.WindowSize = new(width, height);
            // The new size takes effect in the layout as frames run, so the rectangles are read
            // after stepping.
            game.Game.Step(2);
            var cards = game.Find("PlayerList").Children.Where(c => !c.IsDestroyed).ToList();
            var rects = cards.Select(c => host.ToWindow(c.Rect.WorldRect)).ToList();
            var topBar = host.ToWindow(game.Find("ExitRoom").Rect.WorldRect);
            var at = $"in {width}x{height}";
            Assert.Equal(9, cards.Count);
            // Y grows downwards, so the cards must start below the exit button. The least width is
            // 100 pixels at a window of 1280 and scales with it: 75 at 960, 150 at 1920.
            Assert.All(rects, c => Assert.True(c.X >= 0 && c.XMax <= width && c.Y >= topBar.YMax && c.Width >= 100 * width / 1280f, $"{c} {at}"));
            // Skip(i + 1) pairs each card with the later ones, so two cards are compared once and
            // none with itself.
            Assert.All(rects.SelectMany((a, i) => rects.Skip(i + 1).Select(b => (a, b))), pair => Assert.False(pair.a.Overlaps(pair.b), $"{pair.a} overlaps {pair.b} {at}"));
            // Every text of a card, the mute switch's too, at least 14 pixels high and within its card.
            foreach (var (card, rect) in cards.Zip(rects))
            {
                Assert.All(card.GetComponentsInChildren<Text>(), text =>
                {
                    // Text size is in canvas units; times the canvas scale it is the height in
                    // window pixels.
                    Assert.True(text.Size * host.CanvasScale >= 14, $"{text.SceneObject.Name} {text.Size * host.CanvasScale} px {at}");
                    Assert.True(Within(host.ToWindow(text.Rect.WorldRect), rect), $"{text.SceneObject.Name} outside its card {at}");
                });
            }
            // No card covers any instrument, and each stands whole in the window; nor the pick menu.
            var cardsFoot = rects.Max(c => c.YMax);
            foreach (var gamelan in game.Component<Multiplayer_RoomManager>().Gamelans)
            {
                // Nobody has picked here, so the instruments are hidden and inactive objects are
                // included. Shadows, glows and lights are left out, as effects may reach past the
                // instrument itself.
                var drawn = gamelan.SceneObject.GetComponentsInChildren<Image>(includeInactive: true)
                    .Where(i => i.SceneObject.Name is not ("Shadow" or "StrikeGlow" or "StrikeRing" or "Light"))
                    .Select(i => host.ToWindow(i.Rect.WorldRect)).ToList();
                Assert.True(drawn.Min(r => r.Y) >= cardsFoot, $"{gamelan.Name} reaches {drawn.Min(r => r.Y)}, the cards {cardsFoot} {at}");
                Assert.True(drawn.Max(r => r.YMax) <= height && drawn.Min(r => r.X) >= 0 && drawn.Max(r => r.XMax) <= width, $"{gamelan.Name} cut {at}");
            }
            // Nor does the song bar at the foot cover any of their names or keys.
            var bar = host.ToWindow(game.Find("SongBar").Rect.WorldRect);
            var names = game.Component<Multiplayer_RoomManager>().Gamelans.SelectMany(g => g.SceneObject.GetComponentsInChildren<Text>(includeInactive: true));
            Assert.All(names, t => Assert.False(host.ToWindow(t.Rect.WorldRect).Overlaps(bar), $"{t.Value} under the song bar {at}"));
            var menu = host.ToWindow(game.Find("PickGamelanMenu").Rect.WorldRect);
            Assert.True(menu.Y >= cardsFoot && !menu.Overlaps(bar), $"the pick menu {menu} {at}");
            // A toast, of one line or of the two the longest takes, at rest covers no card and no instrument.
            foreach (var notice in new[] { Multiplayer_RoomManager.TooLongText, Multiplayer_RoomManager.SeatLostText + " " + Multiplayer_RoomManager.SeatLostText })
            {
                NotifPopup.Show(notice);
                // Gives the toast time to finish moving in, so its resting place is measured.
                game.Game.Wait(0.5f);
                // The toast is looked up in the persistent scene, not among the room's own
                // objects.
                var toast = host.ToWindow(game.Game.Host.Scenes.Persistent.AllObjects().First(o => o.Name == "Toast").Rect.WorldRect);
                Assert.True(toast.Y >= 0 && toast.Height > 30 * host.CanvasScale, $"the toast {toast} {at}");
                Assert.All(rects, c => Assert.False(toast.Overlaps(c), $"the toast {toast} over a card {c} {at}"));
                Assert.False(toast.Overlaps(menu), $"the toast {toast} over the pick menu {at}");
                Assert.All(game.Component<Multiplayer_RoomManager>().Gamelans, g =>
                    Assert.All(g.Pieces, p => Assert.False(toast.Overlaps(host.ToWindow(p.SceneObject.Rect.WorldRect)), $"the toast {toast} over {g.Name} {at}")));
            }
        }

        // A note's ghost, from a card of the first row or of the second, covers no other player's card as it rises.
        backend.WindowSize = new(960, 540);
        // Lays the cards out anew at 960 by 540, the smallest window of the list, before the
        // ghosts' paths are checked.
        game.Game.Step(2);
        foreach (var peer in new[] { peers[0], peers[8] })
        {
            // No instrument is shown in this copy, so a bonang note brings up a ghost on the
            // sender's card.
            peer.RaiseEvent(RoomEvents.NotePlayed, RoomEventContent.Of(1, 0), ReceiverGroup.Others);
        }
        var list = game.Find("PlayerList");
        await game.UntilAsync(() => list.Children.Count(c => !c.IsDestroyed && c.Children.Any(g => g.Name == "NoteGhost")) == 2, "both ghosts");
        // Looks twice, half a ghost's life apart, to catch it near its start and further up. Cards
        // whose ghost has gone by then drop out of the filter.
        for (var look = 0; look < 2; look++)
        {
            var cards = list.Children.Where(c => !c.IsDestroyed).ToList();
            foreach (var card in cards.Where(c => c.Children.Any(g => g.Name == "NoteGhost" && !g.IsDestroyed)))
            {
                var ghost = host.ToWindow(card.Children.First(g => g.Name == "NoteGhost").Rect.WorldRect);
                Assert.All(cards.Where(c => c != card), other => Assert.False(ghost.Overlaps(host.ToWindow(other.Rect.WorldRect)), $"{ghost} over another card"));
            }
            game.Game.Wait(NoteGhost.Seconds / 2);
        }
    }

    [Fact]
    public async Task A_held_angklung_note_is_stopped_for_the_others_when_let_go()
    {
        var (game, _, aniLog) = await RoomWithAniAsync();
        using var _ = game;
        game.Click("PickGamelan3");
        // Click both presses and lets go, so one call gives the note and its stop.
        game.Click(Instrument(game, 3).Pieces[1].SceneObject);
        await game.UntilAsync(() => aniLog.Events.Any(e => e.Code == RoomEvents.NoteStopped), "the stop");
        // The release reaches the piece as both its up and its exit: each stops the note.
        var notes = aniLog.Events.Where(e => e.Code is RoomEvents.NotePlayed or RoomEvents.NoteStopped).Select(e => (e.Code, e.Content.Numbers![0], e.Content.Numbers[1])).ToList();
        Assert.Equal((RoomEvents.NotePlayed, 3, 1), notes[0]);
        // The number of stops is left open, since the wait ends with the first one; what matters
        // is that nothing but stops of this piece follows the note.
        Assert.All(notes.Skip(1), n => Assert.Equal((RoomEvents.NoteStopped, 3, 1), n));
    }

    [Fact]
    public async Task The_room_chat_sends_to_all_filters_what_it_shows_keeps_lines_for_joiners_and_tells_why_a_line_was_not_sent()
    {
        // Added before the game starts, so the word is on the list the game loads; the wait below
        // makes sure that it has loaded.
        await server.AddFilterWordsAsync("jelek");
        var (game, ani, aniLog) = await RoomWithAniAsync();
        using var _ = game;
        await game.UntilAsync(() => Tirtasona.Community.ChatManager.Main?.Loaded == true, "the word list");
        var badge = game.Find("ChatButton").GetChild(ChatPanel.MarkerChild);
        Assert.False(badge.ActiveSelf);

        // Five lines are one too many. The text stays in the field so the player can shorten it,
        // and the refusal shows both as a toast and as a notice in the chat.
        game.Type("ChatInput", "satu\ndua\ntiga\nempat\nlima");
        game.Click("SendChat");
        Assert.Equal("Chat terlalu panjang!", game.Toast);
        Assert.Equal("satu\ndua\ntiga\nempat\nlima", game.Find("ChatInput").GetComponent<InputField>()!.Text);
        var tooLong = Multiplayer_RoomManager.NoticeSender + ": " + Multiplayer_RoomManager.ChatRefusalText(ChatReply.TooLong);
        Assert.Equal([tooLong], Chat(game));
        // The refusal names the limits the player meets: the field's, which the server's bound allows.
        var field = game.Find("ChatInput").GetComponent<InputField>()!;
        Assert.EndsWith($"Paling banyak {RoomsProtocol.MaxChatLineBreaks + 1} baris dan {field.CharacterLimit} huruf.", tooLong);
        Assert.InRange(field.CharacterLimit, 1, RoomsProtocol.MaxEventTextLength);

        game.Type("ChatInput", "satu\ndua\ntiga\nempat");
        game.Click("SendChat");
        Assert.Equal("", game.Find("ChatInput").GetComponent<InputField>()!.Text);
        // The field empties on sending, but the line itself has to be waited for. It makes two
        // with the notice above it.
        await game.UntilAsync(() => Chat(game).Count == 2, "the line sent here");
        // Child 0 is the refusal notice, so the sent line is child 1.
        Assert.Equal("09:07", Label(game.Find("ChatContent").Children[1], ChatPanel.Slot.SentAt));
        var (dewi, _) = await game.PeerAsync("Dewi jelek");
        dewi.JoinRoom(game.Client.CurrentRoom!.Name);
        await game.UntilAsync(() => dewi.InRoom && game.Text("PlayerCountText") == "3", "Dewi in the room");
        // A joiner gets the earlier lines with the room. The notice is missing from them, because
        // it was shown to Budi alone.
        Assert.Equal([("Budi", "satu\ndua\ntiga\nempat")], dewi.CurrentRoom!.Chat.Select(l => (l.Sender, l.Message)));
        // The word is in the name and in the message, and both are masked where shown: "lagu
        // jelek" becomes "lagu *****", one star per letter.
        dewi.RaiseEvent(RoomEvents.ChatLine, RoomEventContent.Of("Dewi jelek", "lagu jelek"), ReceiverGroup.All);
        await game.UntilAsync(() => Chat(game).Count == 3, "Dewi's line");
        // A line shows its sender's own name, whatever name the line claims.
        ani.RaiseEvent(RoomEvents.ChatLine, RoomEventContent.Of("Admin", ""), ReceiverGroup.All);
        await game.UntilAsync(() => Chat(game).Count == 4, "four lines");
        Assert.Equal([tooLong, "Budi: satu\ndua\ntiga\nempat", "Dewi *****: lagu *****", "Ani: "], Chat(game));
        // Chats holds the players' lines without the notice, so skipping one passes over Budi's
        // and not over the refusal.
        Assert.Equal(["Dewi *****", "Ani"], game.Component<Multiplayer_RoomManager>().Chats.Skip(1).Select(c => c.Sender));
        Assert.True(badge.ActiveSelf);
        Assert.Contains(aniLog.Events, e => e.Code == RoomEvents.ChatLine && e.Content.Texts![1] == "satu\ndua\ntiga\nempat");

        game.Click("ChatButton");
        Assert.False(badge.ActiveSelf);
        Assert.True(game.Component<Multiplayer_RoomManager>().IsChatOpened);

        // The server's clock stands still here: past the burst, lines are refused as too fast, and the panel says so.
        for (var i = 0; i < RoomsProtocol.ChatBurst; i++)
        {
            game.Type("ChatInput", "lagi");
            game.Click("SendChat");
        }
        var tooFast = Multiplayer_RoomManager.NoticeSender + ": " + Multiplayer_RoomManager.ChatRefusalText(ChatReply.TooFast);
        await game.UntilAsync(() => Chat(game).Contains(tooFast), "the refusal");
    }

    [Fact]
    public async Task A_clock_report_after_the_room_has_gone_touches_none_of_its_cards()
    {
        var (game, ani, _) = await RoomWithAniAsync();
        using var _ = game;
        // Taken before leaving, because the room's components can no longer be looked up once the
        // lobby is loaded.
        var timing = game.Component<Multiplayer_RoomManager>().Timing!;
        game.Click("ExitRoom");
        await game.UntilAsync(() => game.SceneName == "Lobby", "the lobby");
        game.Game.Step();

        // Called directly, so the report surely comes after the scene change. The id is Ani's,
        // whose card went with the room; 2 stands in should her client have no room.
        timing.OnReport(ani.CurrentRoom?.Self.Id ?? 2, RoomEventContent.Of(20_000) with { Time = 0 });
        game.Game.Step();
        Assert.Equal("Lobby", game.SceneName);
    }

    [Fact]
    public async Task Players_coming_and_going_are_announced_and_leaving_returns_to_the_lobby()
    {
        var (game, ani, _) = await RoomWithAniAsync();
        using var _ = game;
        Assert.Equal("Ani Bergabung.", game.Toast);
        ani.LeaveRoom();
        await game.UntilAsync(() => game.Text("PlayerCountText") == "1", "Ani to leave");
        Assert.Equal("Ani Keluar.", game.Toast);
        // The player's own card is not in the list, so with Ani gone it must be empty.
        Assert.DoesNotContain(game.Find("PlayerList").Children, c => !c.IsDestroyed);

        game.Click("ExitRoom");
        // The scene and the client's state change separately; the room list is meaningful once
        // both are in the lobby.
        await game.UntilAsync(() => game.SceneName == "Lobby" && game.Client.InLobby, "the lobby");
        // The game was the last one in the room, so the room is gone from the list as well.
        await game.UntilAsync(() => game.Text("RoomStatusText") == "Tidak ada ruangan pada saat ini.", "the room list");
    }

    [Fact]
    public async Task A_lost_connection_in_the_room_tries_to_come_back_then_says_so_and_returns_to_the_main_scene()
    {
        using var game = new RoomsGame(server.Address);
        await game.CreateRoomAsync("Sore");
        // Stops the server for good, so the attempts to come back must fail and the test can
        // follow them to their end.
        await server.StopAsync();
        await game.UntilAsync(() => game.Toast == Multiplayer_RoomManager.ReconnectingText, "the attempt to come back");
        Assert.Equal("Multiplayer_Game", game.SceneName);
        await game.UntilAsync(() => game.SceneName == "Main", "the main scene");
        // The message is checked after the scene change: it has to outlast the room to be read.
        Assert.Equal(Multiplayer_RoomManager.LostConnectionText, game.Toast);
        Assert.True(game.Find("MainMenu").ActiveInHierarchy);
    }

    /// <summary>
    /// The 0.01 allows for float rounding in the change to window pixels; a text 0.005 over the
    /// edge still counts as inside.
    /// </summary>
    private static bool Within(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.Y >= outer.Y - 0.01f && inner.YMax <= outer.YMax + 0.01f;

    private static string PlayerCard(RoomsGame game, int child) => Card(game).GetChild(child).GetComponent<Text>()!.Value;

    /// <summary>
    /// The first live card. With Ani as the sole other player it is hers; with nobody else in the
    /// room First throws.
    /// </summary>
    private static SceneObject Card(RoomsGame game) => game.Find("PlayerList").Children.First(c => !c.IsDestroyed);

    /// <summary>A clock that stands where the test puts it and keeps what was scheduled on it.</summary>
    private sealed class StillClock(long now) : IRoomClock
    {
        /// <summary>
        /// Changes only when the test sets it, which makes the expected times exact sums.
        /// </summary>
        public long Now { get; set; } = now;
        /// <summary>
        /// Nothing needs a lead here: a sound may be placed at the present moment itself.
        /// </summary>
        public long Earliest => Now;
        public List<(string, GamelanAudioSource, long)> Scheduled { get; } = [];
        /// <summary>
        /// Whatever the timestamp, the answer is the present, so the machine's real time does not
        /// leak into the measurements.
        /// </summary>
        public long FromTimestamp(long timestamp) => Now;
        /// <summary>
        /// Records the request and makes no sound, so a note scheduled here does not show up in
        /// Plays.
        /// </summary>
        public void PlayAt(GamelanAudioSource source, long at) => Scheduled.Add(("play", source, at));
        public void StopAt(GamelanAudioSource source, long at) => Scheduled.Add(("stop", source, at));
    }

    /// <summary>
    /// The panel's lines from top to bottom as "sender: message", as displayed, which means after
    /// masking and with notices included.
    /// </summary>
    private static List<string> Chat(RoomsGame game) =>
        game.Find("ChatContent").Children.Select(s => Label(s, ChatPanel.Slot.Sender) + ": " + Label(s, ChatPanel.Slot.Message)).ToList();

    /// <summary>
    /// The child index comes from ChatPanel.Slot, and that child must carry a Text.
    /// </summary>
    private static string Label(SceneObject slot, int child) => slot.GetChild(child).GetComponent<Text>()!.Value;
}
