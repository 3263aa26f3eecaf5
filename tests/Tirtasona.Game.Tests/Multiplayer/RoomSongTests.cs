/*
 * Checks, through a whole game copy joined to a TestServer, how a song is shared and scored in a
 * room and how stacked panels pass clicks and keys. RoomsGame is the copy under test, and the
 * other players are bare RoomsClients whose received events gather in a PeerLog. A test clicks in
 * the game or raises events as a peer, then waits with UntilAsync, because what crosses the server
 * arrives later. xUnit makes a new instance for each test, so InitializeAsync gives each its own
 * server and no room carries over.
 */
using Tirtasona.Engine.Input;
using Tirtasona.Engine.UI;
using Tirtasona.Instruments;
using Tirtasona.Multiplayer;
using Tirtasona.Online.Rooms;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Multiplayer;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with other
/// classes in "GameHost".
/// </summary>
[Collection("GameHost")]
public sealed class RoomSongTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body; the null! only quiets
    /// the compiler until then.
    /// </summary>
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(timersOnRealTime: true);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Goes straight through RoomSongText, Of to write and Read to parse, with no room or peer
    /// involved.
    /// </summary>
    [Fact]
    public void A_song_travels_in_a_room_event_whole_and_one_too_long_does_not()
    {
        var song = new Tutorial { Name = "Lagu", Instrument = GamelanType.Bonang };
        song.InsertSound(3, "0.500");
        song.InsertSound(12, "1.250");
        var read = RoomSongText.Read(RoomSongText.Of(song)!.Texts!)!;
        Assert.Equal(("Lagu", GamelanType.Bonang), (read.Name, read.Instrument));
        // Times are compared as parsed numbers, so "0.500" may come back written differently as
        // long as it still means 0.5.
        Assert.Equal([(3, 0.5f), (12, 1.25f)], read.Sounds.Select(n => (n.Id, SongTime.ParseOrZero(n.T))));

        // With the two sounds above this makes 1002, too many for one event: Of gives null for the
        // whole song rather than a shortened one. The remainder keeps the ids within 0 to 13.
        foreach (var i in Enumerable.Range(0, 1000))
        {
            song.InsertSound(i % 14, "100.000");
        }
        Assert.Null(RoomSongText.Of(song));
        // The texts are the name, the instrument number and then the sounds as id@time. Here the
        // instrument 9 is at fault beside a good time; in the next case the instrument is 1 and
        // the time is no number.
        Assert.Null(RoomSongText.Read(["Lagu", "9", "1@0.5"]));
        Assert.Null(RoomSongText.Read(["Lagu", "1", "1@x"]));
    }

    [Fact]
    public async Task Four_players_play_a_built_in_song_together_and_each_sees_the_same_result_table()
    {
        using var game = new RoomsGame(server.Address);
        await game.CreateRoomAsync("Bersama");
        var peers = new List<(RoomsClient Client, PeerLog Log)>();
        // Dewi raises no pick, which is why two picks are awaited below for three peers. Her null
        // also needs the cast, so that the array gets a nullable instrument as its element type.
        foreach (var (name, instrument) in new[] { ("Ani", GamelanType.Bonang), ("Citra", GamelanType.Gendang), ("Dewi", (GamelanType?)null) })
        {
            var peer = await game.PeerAsync(name);
            peer.Client.JoinRoom(game.Client.CurrentRoom!.Name);
            // Waiting inside the loop seats the peers one by one, and a pick is raised only once
            // its sender is in the room.
            await game.UntilAsync(() => peer.Client.InRoom, name + " in the room");
            if (instrument is { } kind)
            {
                peer.Client.RaiseEvent(RoomEvents.GamelanPicked, RoomEventContent.Of((int)kind), ReceiverGroup.Others);
            }
            peers.Add(peer);
        }
        await game.UntilAsync(() => game.Component<RoomPlayerList>().Picks.Count == 2, "the others' picks");
        // Instrument 0 is the saron, which Budi, the game's own player, has in the result table.
        game.Click("PickGamelan0");
        Assert.True(game.Find("PickSong").ActiveSelf);
        Assert.False(game.Find("StartSong").ActiveSelf);
        // Only the host picks and starts.
        Assert.False(peers[0].Client.CurrentRoom!.IsHost);

        game.Click("PickSong");
        game.Click(game.Objects.First(o => o.Name == "SongChoice" && o.ActiveInHierarchy));
        // The host's own copy takes the song when its event comes back from the server, which may be after the others'.
        var song = game.Component<RoomSong>();
        await game.UntilAsync(() => peers.All(p => p.Log.Events.Any(e => e.Code == RoomEvents.SongPicked)) && song.Picked != null, "the song to reach everyone");
        // Read from what Ani received, so the title is checked after its trip through the server
        // and not just in the host's copy.
        var picked = RoomSongText.Read(peers[0].Log.Events.First(e => e.Code == RoomEvents.SongPicked).Content.Texts!)!;
        Assert.Equal("Gundul Pacul", picked.Name);
        Assert.Equal("Lagu: Gundul Pacul", game.Text("SongTitle"));
        Assert.Equal("Gundul Pacul (Ansambel)", song.PartFor(GamelanType.Bonang)!.Name);
        Assert.Null(song.PartFor(GamelanType.Angklung));

        // Pool.Calls keeps growing, so the guide's sounds are measured as the difference from this
        // count.
        var before = game.Pool.Calls.Count(c => c.StartsWith("playat ", StringComparison.Ordinal));
        game.Click("StartSong");
        await game.UntilAsync(() => peers.All(p => p.Log.Events.Any(e => e.Code == RoomEvents.SongStarted)) && song.Playing, "the start");
        // The peers' start events are reduced to their distinct times; a single one left means
        // that they were all told the same moment.
        var starts = peers.Select(p => p.Log.Events.First(e => e.Code == RoomEvents.SongStarted).Content.Time).Distinct().ToList();
        Assert.Single(starts);
        Assert.True(game.Find("TrackContent").ActiveInHierarchy);
        // The cards stand aside in a column meanwhile, clear of the lanes and of the instrument under them.
        var lanes = game.Find("TrackContent").Children.Select(l => l.Rect.WorldRect).ToList();
        var saron = game.Component<Multiplayer_RoomManager>().Gamelans[0].Pieces.Select(p => p.Rect.WorldRect).ToList();
        var column = game.Find("PlayerList").Children.Where(c => !c.IsDestroyed).Select(c => c.Rect.WorldRect).ToList();
        // Three cards for four players: the game's own player has none.
        Assert.Equal(3, column.Count);
        Assert.All(column, c => Assert.True(c.XMax < lanes.Min(l => l.X) && c.XMax < saron.Min(p => p.X), $"{c} over the track"));
        // Nobody plays the gong: its part sounds as a guide on its notes' samples.
        var gong = song.PartFor(GamelanType.Gong)!;
        // "At least", because the difference takes in all playat calls since the start, whichever
        // part they belong to.
        Assert.True(game.Pool.Calls.Count(c => c.StartsWith("playat ", StringComparison.Ordinal)) - before >= gong.Sounds.Count);

        // Instrument number, points and percentage, in the order of peers. Citra's (2, 520, 95)
        // becomes "Citra|Gendang|520|95%". The points are sent as 300, 520, 100, so the expected
        // 520, 300, 100 can come only from sorting.
        var scores = new[] { (1, 300, 80), (2, 520, 95), (5, 100, 20) };
        for (var i = 0; i < peers.Count; i++)
        {
            peers[i].Client.RaiseEvent(RoomEvents.SongResult, RoomEventContent.Of(scores[i].Item1, scores[i].Item2, scores[i].Item3), ReceiverGroup.All);
        }
        // The fourth row is Budi's own, so the wait lasts until this copy's song has ended as well
        // as until the peers' results are in.
        await game.UntilAsync(() => !song.Playing && game.Find("SongResults").ActiveSelf && Rows(game).Count == 4, "the results");
        // The cards are back in a row across the top.
        var row = game.Find("PlayerList").Children.Where(c => !c.IsDestroyed).Select(c => c.Rect.WorldRect).ToList();
        Assert.All(row, c => Assert.Equal(row[0].Y, c.Y));
        var table = Rows(game);
        // Budi's points are not set by the test, so his row is taken out before comparing the
        // order and is checked below by name and instrument alone.
        Assert.Equal(["Citra|Gendang|520|95%", "Ani|Bonang|300|80%", "Dewi|Gong|100|20%"], table.Where(r => !r.StartsWith("Budi", StringComparison.Ordinal)));
        Assert.Contains(table, r => r.StartsWith("Budi|Saron|", StringComparison.Ordinal));
        // This player's own row stands out.
        var edged = game.Find("ResultsContent").Children.Where(r => !r.IsDestroyed && r.GetComponent<Image>()!.OutlineWidth > 0);
        Assert.Equal(["Budi"], edged.Select(r => r.GetChild(0).GetComponent<Text>()!.Value));
        // Four per peer: the three raised above, which went to their senders too, and the one this
        // copy sent for Budi.
        await game.UntilAsync(() => peers.All(p => p.Log.Events.Count(e => e.Code == RoomEvents.SongResult) == 4), "everyone's results");

        // A newcomer is told the room's song; the table stays until the next song.
        var (eka, ekaLog) = await game.PeerAsync("Eka");
        eka.JoinRoom(game.Client.CurrentRoom!.Name);
        await game.UntilAsync(() => ekaLog.Events.Any(e => e.Code == RoomEvents.SongPicked), "the song told to the newcomer");
        Assert.Equal(4, Rows(game).Count);
        Assert.DoesNotContain(game.Objects, o => o.Name == "TrackContent" && !o.IsDestroyed);
    }

    [Fact]
    public async Task A_panel_opened_over_another_is_on_top_hides_it_takes_every_click_and_closes_by_key_or_mouse()
    {
        using var game = new RoomsGame(server.Address);
        await game.CreateRoomAsync("Bertumpuk");
        var (ani, _) = await game.PeerAsync("Ani");
        ani.JoinRoom(game.Client.CurrentRoom!.Name);
        // The join shows on Ani's client and in the game at different moments, so both sides are
        // awaited.
        await game.UntilAsync(() => ani.InRoom && game.Text("PlayerCountText") == "2", "Ani in the room");
        var manager = game.Component<Multiplayer_RoomManager>();
        var pick = game.Find("PickGamelanMenu");
        // A covered menu may stay active and merely turn transparent, so ActiveSelf alone would
        // call it shown. Without a CanvasGroup the alpha counts as 1.
        bool PickShown() => pick.ActiveSelf && (pick.GetComponent<CanvasGroup>()?.Alpha ?? 1) == 1;

        // The host opens the song picker before picking an instrument: it is on top, the pick menu hidden and out of reach.
        Assert.True(PickShown());
        game.Click("PickSong");
        Assert.True(game.Find("SongPicker").ActiveSelf);
        Assert.False(PickShown());
        // The button lies under the song picker; had the click reached it, an instrument would now
        // be shown.
        game.Click(game.Find("PickGamelan1"));
        Assert.False(manager.IsGamelanShown);
        game.Game.Press(Key.Escape);
        Assert.False(game.Find("SongPicker").ActiveSelf);
        Assert.True(PickShown());

        // Again, closed by its own control this time; then the pick goes through.
        game.Click("PickSong");
        game.Click("CloseSongPicker");
        Assert.True(PickShown());
        game.Click("PickGamelan1");
        Assert.True(manager.IsGamelanShown);

        // Changing instruments while another player's result comes in: the results go over the pick menu.
        game.Click("PickGamelanBtn");
        Assert.True(PickShown());
        // One result opens the table even though no song was started in this room.
        ani.RaiseEvent(RoomEvents.SongResult, RoomEventContent.Of(2, 400, 70), ReceiverGroup.All);
        await game.UntilAsync(() => game.Find("SongResults").ActiveSelf, "Ani's result");
        Assert.False(PickShown());
        game.Click(game.Find("PickGamelan4"));
        Assert.False(manager.IsGamelanShown);
        game.Click("CloseSongResults");
        Assert.True(PickShown());

        // Escape closes the menu opened to change instruments, back on the instrument picked before.
        game.Game.Press(Key.Escape);
        // With the pick menu as the last open panel, Escape closes just that: instrument 1 is back
        // and the scene is still the room's.
        Assert.False(pick.ActiveSelf);
        Assert.True(manager.IsGamelanShown);
        Assert.Equal(1, manager.GamelanId);
        Assert.Equal("Multiplayer_Game", game.SceneName);
    }

    /// <summary>
    /// Turns each live row into its first four texts joined by bars: name, instrument, points,
    /// percentage. Rows already destroyed may still be among the children, so they are skipped to
    /// keep the counts right.
    /// </summary>
    private static List<string> Rows(RoomsGame game) =>
        [.. game.Find("ResultsContent").Children.Where(r => !r.IsDestroyed).Select(r =>
            string.Join("|", Enumerable.Range(0, 4).Select(i => r.GetChild(i).GetComponent<Text>()!.Value)))];
}
