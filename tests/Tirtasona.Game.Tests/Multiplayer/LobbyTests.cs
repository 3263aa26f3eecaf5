/*
 * Tests the multiplayer lobby from its cards to the rooms they open. Each test gets its own
 * server; most run a RoomsGame, which is the player under test, beside peers that make, fill and
 * leave rooms from outside. Since answers cross a connection, the tests act, then wait with
 * UntilAsync for a state, and only then assert. The helpers at the end read the cards by the child
 * positions in RoomSlotTemplate. The lockout test starts a second server and moves its clock and
 * the game's by hand.
 */
using System.Text.RegularExpressions;
using Tirtasona.App;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;
using Tirtasona.Game.Tests.Scenes;
using Tirtasona.Multiplayer;
using Tirtasona.Online.Rooms;
using Tirtasona.Scenes.Lobby;

namespace Tirtasona.Game.Tests.Multiplayer;

[Collection("GameHost")]
public sealed class LobbyTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test's body; each test has its own
    /// instance and so its own server.
    /// </summary>
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(timersOnRealTime: true);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [InlineData("Gamelan", "Pemain", false, "Gamelan%20Pemain%20KQZAXMPR%20")]
    [InlineData("Gamelan", "Pemain", true, "Gamelan%20Pemain%20KQZAXMPR%20%210901")]
    public void A_room_name_joins_title_host_code_and_privacy(string title, string host, bool isPrivate, string expected)
    {
        Assert.Equal(expected, RoomName.Build(title, host, "KQZAXMPR", isPrivate));
        Assert.Equal(isPrivate, RoomName.IsPrivate(expected));
        // Pieces are counted from 0 between the "%20" separators: title 0, host 1, code 2. The
        // private ending comes after the code and so does not shift it.
        Assert.Equal("KQZAXMPR", RoomName.Piece(expected, 2));
    }

    [Fact]
    public async Task The_home_button_opens_the_lobby_whose_cards_show_each_room_from_its_fields_and_join_only_open_public_ones()
    {
        using var game = new RoomsGame(server.Address);
        var (ani, _) = await game.PeerAsync("Ani");
        var (citra, _) = await game.PeerAsync("Citra");
        var (dewi, _) = await game.PeerAsync("Dewi");
        var (eka, _) = await game.PeerAsync("Eka");
        ani.CreateRoom(new RoomRequest("Gamelan%20Ani%20KQZAXMPR%20", "Gamelan", null, false));
        citra.CreateRoom(new RoomRequest("Rahasia%20Citra%20QWERTYUI%20%210901", "Rahasia", "QWERTYUI", true));
        // Separators in a title confuse nothing: the title, host and privacy travel as fields.
        dewi.CreateRoom(new RoomRequest("Judul%20aneh%210901%20Dewi%20ZZZZZZZZ%20", "Judul%20aneh%210901", null, false));
        // With one seat the room is full as soon as Eka has made it, so the "full" card needs no
        // further peer.
        eka.CreateRoom(new RoomRequest("Penuh%20Eka%20AAAAAAAA%20", "Sendiri", null, false, MaxPlayers: 1));
        await game.UntilAsync(() => ani.InRoom && citra.InRoom && dewi.InRoom && eka.InRoom, "the rooms");
        // Set to true beforehand so that the check after opening the lobby proves the lobby clears
        // it.
        GameManager.AdministratorDataLoaded = true;

        await game.OpenLobbyAsync();
        Assert.False(GameManager.AdministratorDataLoaded);
        await game.UntilAsync(() => Rows(game).Count == 4, "four cards");
        Assert.Equal("", game.Text("RoomStatusText"));
        Assert.Equal(
            ["Gamelan|Ani|1|join", "Judul%20aneh%210901|Dewi|1|join", "Rahasia|Citra|1|private", "Sendiri|Eka|1|full"],
            Rows(game).Select(r => string.Join("|", Label(r, RoomSlotTemplate.Title), Label(r, RoomSlotTemplate.Host), Label(r, RoomSlotTemplate.PlayerCount), Joining(r))).Order());
        // Two flags that differ mean exactly one is on: a card shows either the private marker or
        // the join button, and a full room keeps its button, though not pressable.
        Assert.All(Rows(game), r => Assert.NotEqual(r.GetChild(RoomSlotTemplate.PrivateMarker).ActiveSelf, r.GetChild(RoomSlotTemplate.JoinButton).ActiveSelf));
        Assert.Equal(Multiplayer_Manager.FullRowText, Rows(game).Single(r => Joining(r) == "full").GetChild(RoomSlotTemplate.JoinButton).GetComponentInChildren<Engine.UI.Text>()!.Value);
        // The four peers and the game itself make five.
        Assert.Equal("5 pemain online", game.Text("OnlineCount"));

        // The last one out removes the room: the list says so.
        ani.LeaveRoom();
        citra.LeaveRoom();
        dewi.LeaveRoom();
        eka.LeaveRoom();
        await game.UntilAsync(() => Rows(game).Count == 0, "the cards to go");
        Assert.Equal("Tidak ada ruangan pada saat ini.", game.Text("RoomStatusText"));
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    public async Task Every_text_of_the_lobby_is_at_least_14_pixels_high_and_stands_whole_in_its_row_clear_of_the_others(int width, int height)
    {
        using var game = new RoomsGame(server.Address);
        // A nickname of the greatest length in wide letters, and below it a title of 24 wide
        // letters, put the most strain on the card's layout.
        var (ani, _) = await game.PeerAsync(new string('W', RoomsProtocol.MaxNickNameLength));
        var (citra, _) = await game.PeerAsync("Citra");
        var (eka, _) = await game.PeerAsync("Eka");
        ani.CreateRoom(new RoomRequest("Gamelan%20Ani%20KQZAXMPR%20", new string('M', 24), null, false));
        citra.CreateRoom(new RoomRequest("Rahasia%20Citra%20QWERTYUI%20%210901", "Rahasia", "QWERTYUI", true));
        eka.CreateRoom(new RoomRequest("Penuh%20Eka%20AAAAAAAA%20", "Sendiri", null, false, MaxPlayers: 1));
        await game.UntilAsync(() => ani.InRoom && citra.InRoom && eka.InRoom, "the rooms");
        await game.OpenLobbyAsync();
        await game.UntilAsync(() => Rows(game).Count == 3, "three cards");
        ((HeadlessBackend)game.Game.Backend).WindowSize = new(width, height);
        // The window is resized only after the cards are there, so these steps must lay out
        // existing cards again before anything is measured.
        game.Game.Step(2);

        var host = game.Game.Host;
        var at = $"in {width}x{height}";
        var canvas = game.Find("LobbyTitle").Parent!;
        // Transparent and empty texts draw nothing that could be cut off or overlap, so they are
        // not measured.
        var texts = canvas.GetComponentsInChildren<Text>().Where(t => t.Color.A > 0 && t.Value.Length > 0).ToList();
        // This check and the next make sure the list really holds the private hint and one caption
        // per card; with texts missing, the loops below would pass without testing them.
        Assert.Contains(texts, t => t.SceneObject.Name == "PrivateRoomHint");
        Assert.Equal(3, texts.Count(t => t.SceneObject.Name == "PlayersCaption"));
        // A text stands in its room's card, or in the panel it belongs to.
        SceneObject Holder(Text t) => Ancestors(t.SceneObject)
            .First(o => o.Name is "RoomSlot" or "CreateRoomPanel" or "JoinWithCodePanel" or "RoomListArea" or "OnlineBadge" or "Canvas");
        var controls = canvas.GetComponentsInChildren<Button>().Select(c => c.SceneObject)
            .Concat(canvas.GetComponentsInChildren<InputField>().Select(c => c.SceneObject)).ToList();
        var inks = new List<(Text Text, RectF Ink)>();
        foreach (var text in texts)
        {
            var name = $"{text.SceneObject.Name} \"{text.Value}\"";
            // Size is in canvas units and the scale turns it into window pixels: a size of 28 at a
            // scale of 0.5 gives 14 and just passes.
            Assert.True(text.Size * host.CanvasScale >= 14, $"{name} {text.Size * host.CanvasScale} px {at}");
            var (lines, ink) = TextInk.Measure(host, text);
            // World rectangles are turned into window coordinates before comparing, because the
            // ink is measured there; mixing the two would pass or fail by the scale alone.
            Assert.True(TextInk.Within(ink, host.ToWindow(text.Rect.WorldRect)), $"{name}: {lines.Count} lines {ink} outside its box {host.ToWindow(text.Rect.WorldRect)} {at}");
            var holder = host.ToWindow(Holder(text).Rect.WorldRect);
            Assert.True(TextInk.Within(ink, holder), $"{name} {ink} outside {Holder(text).Name} {holder} {at}");
            // Nor does it run under a control it is not the label of (the private switch beside its hint).
            Assert.All(controls.Where(c => !Ancestors(text.SceneObject).Contains(c)), c =>
                Assert.False(ink.Overlaps(host.ToWindow(c.Rect.WorldRect)), $"{name} {ink} under {c.Name} {at}"));
            inks.Add((text, TextInk.Letters(host, text)));
        }
        // Skipping i + 1 pairs each text only with later ones, so none meets itself and no pair is
        // tried twice: three texts give three pairs.
        Assert.All(inks.SelectMany((a, i) => inks.Skip(i + 1).Select(b => (a, b))), pair =>
            Assert.False(pair.a.Ink.Overlaps(pair.b.Ink), $"{pair.a.Text.SceneObject.Name} {pair.a.Ink} over {pair.b.Text.SceneObject.Name} {pair.b.Ink} {at}"));
        // An input field carries its own FontSize, which also holds when it is empty and has no
        // visible text for the loop above.
        Assert.All(canvas.GetComponentsInChildren<InputField>(), f => Assert.True(f.FontSize * host.CanvasScale >= 14, $"{f.SceneObject.Name} {at}"));
    }

    [Fact]
    public async Task A_rooms_card_stays_through_list_updates_so_a_click_across_one_still_joins_and_a_full_room_that_empties_is_joinable_again()
    {
        using var game = new RoomsGame(server.Address);
        var (ani, _) = await game.PeerAsync("Ani");
        var (citra, _) = await game.PeerAsync("Citra");
        // Three seats are just enough for Ani, Citra and the game, so the pressed join fills the
        // room, and later Dewi can fill it in the game's place.
        ani.CreateRoom(new RoomRequest("Gamelan%20Ani%20KQZAXMPR%20", "Gamelan", null, false, MaxPlayers: 3));
        await game.UntilAsync(() => ani.InRoom, "the room");
        await game.OpenLobbyAsync();
        await game.UntilAsync(() => Rows(game).Count == 1, "the card");
        var card = Rows(game)[0];

        // Pressed, then Citra joins and the list changes under the pointer, then released: the press's button is still there.
        var centre = game.Game.Host.ToWindow(card.GetChild(RoomSlotTemplate.JoinButton).Rect.WorldRect).Center;
        game.Game.Host.Inject(new InputEvent(InputEventKind.PointerDown, Position: centre));
        game.Game.Step();
        citra.JoinRoom("Gamelan%20Ani%20KQZAXMPR%20");
        // Two players means Citra's arrival has reached the card while the game's own press is
        // still unfinished.
        await game.UntilAsync(() => Label(Rows(game)[0], RoomSlotTemplate.PlayerCount) == "2", "the list's update");
        game.Game.Host.Inject(new InputEvent(InputEventKind.PointerUp, Position: centre));
        await game.UntilAsync(() => game.Client.InRoom, "the join");
        Assert.Equal(3, game.Client.CurrentRoom!.PlayerCount);

        // From the lobby again: full, then one leaves and the card says "Gabung" again.
        // Dewi joins only once the game's seat is free, or the room would still be full for her.
        game.Client.LeaveRoom();
        await game.UntilAsync(() => game.SceneName == "Lobby" && Rows(game).Count == 1 && Label(Rows(game)[0], RoomSlotTemplate.PlayerCount) == "2", "the lobby after leaving");
        var (dewi, _) = await game.PeerAsync("Dewi");
        dewi.JoinRoom("Gamelan%20Ani%20KQZAXMPR%20");
        // The game is now only looking on from the lobby: Ani, Citra and Dewi hold the three
        // seats, and the card must follow without the lobby being opened again.
        await game.UntilAsync(() => game.SceneName == "Lobby" && Rows(game).Count == 1 && Joining(Rows(game)[0]) == "full", "the full card");
        citra.LeaveRoom();
        await game.UntilAsync(() => Joining(Rows(game)[0]) == "join", "the card open again");
        Assert.Equal(RoomSlotTemplate.JoinText, Rows(game)[0].GetChild(RoomSlotTemplate.JoinButton).GetComponentInChildren<Engine.UI.Text>()!.Value);
    }

    [Fact]
    public async Task The_lobby_shows_where_other_machines_join_only_when_the_server_is_shared_on_the_network()
    {
        using var game = new RoomsGame(server.Address);
        await game.OpenLobbyAsync();
        Assert.False(game.Find("LanAddress").ActiveSelf);
        game.Click("LeaveLobby");
        await game.UntilAsync(() => game.SceneName == "Main", "the main scene");

        // Set between two visits, so the first shows the label hidden and the second shows it with
        // the address after its caption.
        RoomsService.LanAddress = "http://192.0.2.7:47800";
        await game.OpenLobbyAsync();
        Assert.True(game.Find("LanAddress").ActiveSelf);
        Assert.Equal("Main bersama di jaringan: http://192.0.2.7:47800", game.Text("LanAddress"));
    }

    [Fact]
    public async Task A_code_in_small_letters_joins_the_private_room_and_a_failed_join_says_why()
    {
        using var game = new RoomsGame(server.Address);
        var (citra, citraLog) = await game.PeerAsync("Citra");
        // Two seats, one of them Citra's, let a single peer fill the room for the refusal further
        // down.
        citra.CreateRoom(new RoomRequest("Rahasia%20Citra%20QWERTYUI%20%210901", "Rahasia", "QWERTYUI", true, MaxPlayers: 2));
        await game.OpenLobbyAsync();
        await game.UntilAsync(() => Rows(game).Count == 1, "the private room's card");

        // The lobby opens ready to type a room's name; Tab goes on to the code, and Enter tries it.
        game.Game.Host.Inject(new InputEvent(InputEventKind.Text, Text: "Ruang"));
        game.Game.Host.Inject(new InputEvent(InputEventKind.KeyDown, Key: Key.Tab));
        // Seven letters, one short of a whole code, so Enter cannot join the room and both fields
        // can be read afterwards.
        game.Game.Host.Inject(new InputEvent(InputEventKind.Text, Text: "qwertyu"));
        game.Game.Press(Key.Enter);
        Assert.Equal(("Ruang", "qwertyu"), (game.Find("RoomNameInput").GetComponent<InputField>()!.Text, game.Find("RoomCodeInput").GetComponent<InputField>()!.Text));
        // A whole code that differs from the real one only in its last letter, so the refusal
        // comes from the code and not from its length.
        game.Type("RoomCodeInput", "qwertyux");
        game.Click("JoinRoomWithCode");
        await game.UntilAsync(() => game.Toast == "Tidak ada ruangan dengan kode itu.", "the wrong code's refusal");
        Assert.Equal("Tidak ada ruangan dengan kode itu.", game.Text("RoomStatusText"));
        Assert.Equal("Lobby", game.SceneName);

        // Dewi takes the last seat: the right code finds the room full, and says so.
        var (dewi, _) = await game.PeerAsync("Dewi");
        dewi.JoinRoomByCode("QWERTYUI");
        await game.UntilAsync(() => dewi.InRoom, "Dewi in the room");
        game.Type("RoomCodeInput", "qwertyui");
        game.Click("JoinRoomWithCode");
        await game.UntilAsync(() => game.Toast == "Ruangan penuh (2/2).", "the full room's refusal");
        Assert.Equal("Ruangan penuh (2/2).", game.Text("RoomStatusText"));

        dewi.LeaveRoom();
        // The seat must be free before the next try, or the room could refuse the game as full
        // once more.
        await game.UntilAsync(() => !dewi.InRoom, "Dewi to leave");
        // The field still holds "qwertyui" from the refused try, so a second click is enough.
        game.Click("JoinRoomWithCode");
        // Waiting for Citra's log as well shows that the join reached the other player, not only
        // this game's own scene.
        await game.UntilAsync(() => game.SceneName == "Multiplayer_Game" && citraLog.Lines.Contains("entered Budi"), "the room");
        game.Game.Step();
        Assert.Equal("Kode: QWERTYUI", game.Text("RoomCodeText"));
        Assert.Equal("Rahasia", game.Text("RoomTitle"));
        Assert.Equal("2", game.Text("PlayerCountText"));
    }

    [Fact]
    public async Task A_new_room_is_named_from_the_filtered_title_and_nickname_and_the_counters_count_it()
    {
        // The word goes in before the game starts, so that it is in the list the game loads.
        await server.AddFilterWordsAsync("jelek");
        using var game = new RoomsGame(server.Address, userName: "Budi");
        var (watcher, watcherLog) = await game.PeerAsync("Penonton");
        // The watcher stays in the lobby and so logs the room list as another player receives it;
        // it is also the second player in the lobby count.
        watcher.JoinLobby();
        // The title is filtered with this list, so a room made before it has loaded could keep the
        // word.
        await game.UntilAsync(() => ChatManagerLoaded(), "the word list");
        await game.OpenLobbyAsync();

        // The name is still empty, so the click must bring a request for one.
        game.Click("CreateRoom");
        Assert.Equal("Masukkan Nama Ruangan", game.Toast);
        Assert.True(game.Find("PrivateRoomToggle").GetChild(LobbyScene.PrivateSwitchOff).ActiveSelf);
        game.Click("PrivateRoomToggle");
        Assert.False(game.Find("PrivateRoomToggle").GetChild(LobbyScene.PrivateSwitchOff).ActiveSelf);
        Assert.True(GameData.Main.MultiplayerPrivateRoom);

        // Five seconds in the lobby: the count of players online is recorded once.
        game.Game.Wait(Multiplayer_Manager.UserCountDelay);
        // The key is the count in four digits and the value how often it was recorded: the watcher
        // and the game make "0002", written once.
        await game.UntilAsync(() => server.ReadJsonAsync("Multiplayer_AllUser_CCU").Result == "{\"0002\":1}", "the lobby count");

        game.Type("RoomNameInput", "Lagu jelek");
        game.Click("CreateRoom");
        await game.UntilAsync(() => game.SceneName == "Multiplayer_Game" && watcherLog.Rooms.Count == 1, "the room");
        var listed = watcherLog.Rooms[0];
        // Each of the five letters of "jelek" becomes a star, while the rest of the title stays.
        Assert.Equal(("Lagu *****", "Budi", true), (listed.Title, listed.Host, listed.IsPrivate));
        // The player inside sees the full name, code included; the space within the title stays a
        // plain space, as only the parts are joined by "%20".
        Assert.Matches(new Regex("^Lagu \\*{5}%20Budi%20[A-Z]{8}%20%210901$"), game.Client.CurrentRoom!.Name);
        Assert.Matches(new Regex("^Kode: [A-Z]{8}$"), game.Text("RoomCodeText"));
        // Cutting off the label leaves the bare code. The name listed to others must not contain
        // it, or anyone in the lobby could read the way into a private room.
        Assert.DoesNotContain(game.Text("RoomCodeText")[Multiplayer_RoomManager.CodeLabel.Length..], listed.Name);
        await game.UntilAsync(() => server.ReadJsonAsync("Multiplayer_RoomUser_CCU").Result == "{\"0001\":1}", "the room count");
    }

    [Fact]
    public async Task A_count_write_cut_short_by_quitting_is_noted_and_a_refused_one_is_a_warning()
    {
        using var game = new TestGame();
        var closed = new Tirtasona.Online.Database.TreeDatabase(server.Address);
        // Disposing the database first makes the write fail as it would when the game quits in the
        // middle of it.
        closed.Dispose();
        // The await comes back without an exception: RecordCount turns a failed write into a log
        // line, and the two cases differ only in its level.
        await Multiplayer_Manager.RecordCount(closed.RootReference.Child("Multiplayer_AllUser_CCU"), 2);
        Assert.Contains("The user count 2 was cut short by quitting", game.LogTexts);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == Tirtasona.Engine.Platform.LogLevel.Warning);

        using var open = new Tirtasona.Online.Database.TreeDatabase(server.Address);
        // This database is open, but the server refuses a write to this branch, so the failure is
        // a real one and earns a warning.
        await Multiplayer_Manager.RecordCount(open.RootReference.Child("GameAdministratorData"), 3);
        // Only the start of the text is compared, leaving room for the reason after it.
        Assert.Single(game.Log.Lines, l => l.Level == Tirtasona.Engine.Platform.LogLevel.Warning && l.Text.StartsWith("The user count 3 was not recorded", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Leaving_the_lobby_or_losing_the_server_returns_to_the_main_scene()
    {
        using var game = new RoomsGame(server.Address);
        await game.OpenLobbyAsync();
        game.Click("LeaveLobby");
        // Leaving by the button must close the connection too, not just change the scene.
        await game.UntilAsync(() => game.SceneName == "Main" && !game.Client.IsConnected, "the main scene");
        Assert.True(game.Find("MainMenu").ActiveInHierarchy);
        // The player chose to leave, so the notice of a lost connection must not appear; it is
        // expected only after the server stops below.
        Assert.NotEqual(Multiplayer_Manager.LostConnectionText, game.Toast);

        await game.OpenLobbyAsync();
        await server.StopAsync();
        // The lobby first says it is trying to come back, and only when that fails does it give
        // way to the main scene.
        await game.UntilAsync(() => game.Text("RoomStatusText") == Multiplayer_Manager.ReconnectingText, "the attempt to come back");
        await game.UntilAsync(() => game.SceneName == "Main", "the main scene");
        Assert.Equal(Multiplayer_Manager.LostConnectionText, game.Toast);
        Assert.False(GameData.Main.FromOtherMenu);
    }

    [Fact]
    public async Task A_player_cut_for_guessing_codes_stays_in_the_lobby_counting_the_wait_down_and_joins_once_it_is_over()
    {
        // A server of its own, because this test changes the lockout options and moves the
        // server's clock.
        await using var locking = await TestServer.StartAsync(timersOnRealTime: true,
            configure: options => options with { Rooms = options.Rooms with { LockoutHold = TimeSpan.Zero } });
        // Starts at the server's present time, so that both sides agree on when the lockout ends.
        var clock = new ManualClock(locking.Clock.GetUtcNow());
        using var game = new RoomsGame(locking.Address, roomsClock: clock);
        var (citra, _) = await game.PeerAsync("Citra");
        citra.CreateRoom(new RoomRequest("Rahasia%20Citra%20QWERTYUI%20%210901", "Rahasia", "QWERTYUI", true));
        await game.OpenLobbyAsync();

        // Ten wrong codes, ten times told to wait, and once more: the server cuts the connection and keeps the rooms closed a minute.
        for (var i = 0; i <= RoomsProtocol.WrongCodesPerMinute * 2; i++)
        {
            // The last letter runs from "a" to "u" over the 21 tries, so each code is new, whole
            // and wrong.
            game.Type("RoomCodeInput", "aaaaaaa" + (char)('a' + i));
            game.Click("JoinRoomWithCode");
            await game.UntilAsync(() => game.Text("RoomStatusText") != "", "the code's answer");
        }
        // The lockout lasts 60 seconds and no clock has been moved yet, so the notice names the
        // full wait.
        var wait = Multiplayer_Manager.WaitText(60);
        await game.UntilAsync(() => game.Toast == wait, "the lockout's notice");
        Assert.Equal((wait, "Lobby"), (game.Text("RoomStatusText"), game.SceneName));

        // 45 of the 60 seconds pass, so one step later the text must say 15, with the player still
        // in the lobby.
        Pass(TimeSpan.FromSeconds(45));
        game.Game.Step();
        Assert.Equal((Multiplayer_Manager.WaitText(15), "Lobby"), (game.Text("RoomStatusText"), game.SceneName));
        // The last 15 seconds bring the total to 60; the game must then find its way back into the
        // lobby with no click from the player.
        Pass(TimeSpan.FromSeconds(15));
        await game.UntilAsync(() => game.Client.InLobby && game.Text("RoomStatusText") == "", "the lobby back");
        Assert.NotEqual(Multiplayer_Manager.LostConnectionText, game.Toast);
        game.Type("RoomCodeInput", "qwertyui");
        game.Click("JoinRoomWithCode");
        await game.UntilAsync(() => game.SceneName == "Multiplayer_Game", "the room");

        // Both clocks move together: if only the game's moved, it would try again while the server
        // still kept it out.
        void Pass(TimeSpan time)
        {
            locking.Clock.Advance(time);
            clock.Advance(time);
        }
    }

    /// <summary>
    /// Gives the nearest parent first and leaves out the object itself, so the first match in
    /// Holder is the innermost card or panel around a text.
    /// </summary>
    private static IEnumerable<SceneObject> Ancestors(SceneObject o)
    {
        for (var at = o.Parent; at != null; at = at.Parent)
        {
            yield return at;
        }
    }

    /// <summary>
    /// False as well while there is no ChatManager yet, so it can be polled from the start.
    /// </summary>
    private static bool ChatManagerLoaded() => Tirtasona.Community.ChatManager.Main?.Loaded == true;

    /// <summary>
    /// A removed card may still be among the children for a while; counting it would spoil the
    /// checks on the number of rooms.
    /// </summary>
    private static List<Engine.Core.SceneObject> Rows(RoomsGame game) =>
        game.Find("RoomListContent").Children.Where(c => !c.IsDestroyed).ToList();

    /// <summary>
    /// Visibility is asked before Interactable, since a private room hides its button: hidden is
    /// "private", shown and pressable "join", shown but not pressable "full".
    /// </summary>
    private static string Joining(Engine.Core.SceneObject row) =>
        !row.GetChild(RoomSlotTemplate.JoinButton).ActiveSelf ? "private" : row.GetChild(RoomSlotTemplate.JoinButton).GetComponent<Engine.UI.Button>()!.Interactable ? "join" : "full";

    private static string Label(Engine.Core.SceneObject row, int child) => row.GetChild(child).GetComponent<Engine.UI.Text>()!.Value;
}
