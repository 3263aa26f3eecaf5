/*
 * Follows one private room from its making to the last guest's leaving, through the scene dumps
 * and the recording that the games leave behind. Ayu's game makes the room, and a watcher in the
 * test process reads the code from her dump; only then can Bima's script be written. Citra's game
 * and an offline reference run go on beside them. The scripts meet only through their waits, so a
 * changed wait in one shifts it against the others. Once the games have ended, the test compares
 * chat rows, player cards and the pitches Bima heard.
 */
using System.Text.Json;
using Tirtasona.Multiplayer;
using Tirtasona.Online.Rooms;

namespace Tirtasona.EndToEnd.Tests;

/// <summary>Three real game processes, headless on the wall clock, meet in a room of one real server.</summary>
public sealed class RoomsTests() : ServerForGames("tirtasona-e2e-rooms-", withAdminToken: false)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task A_private_room_is_joined_by_its_code_played_in_and_talked_in_and_its_players_come_and_go()
    {
        // Ayu makes a private room, picks the saron, waits for Bima, plays pieces 0, 2 and 4 and says hello.
        var ayu = RunGameAsync("ayu", "Ayu", """
            click OpenMultiplayer
            wait 3
            click PrivateRoomToggle
            click RoomNameInput
            type Latihan
            click CreateRoom
            wait 2
            dump made.json
            click PickGamelan0
            wait 16
            key 1
            wait 0.6
            key 3
            wait 0.6
            key 5
            wait 1.5
            dump with-bima.json
            click ChatButton
            wait 0.6
            click ChatInput
            type Halo dari Ayu
            click SendChat
            wait 14
            expect PlayerCountText text=1
            expect Toast/Text text=Bima Keluar.
            dump room.json
            """);
        // Ayu's script goes on while this runs: about 16 s after her dump she starts to play, and
        // by then Bima's game must have started and joined.
        var code = await PrivateRoomCodeAsync();

        // Bima joins by the code in small letters and stays until after the hello; Citra only looks at the lobby.
        var bimaAudio = Path.Combine(Root, "bima", "take.wav");
        // The code is typed in small letters but expected in capitals on the room screen, which
        // shows that joining ignores case.
        var bima = RunGameAsync("bima", "Bima", $"""
            click OpenMultiplayer
            wait 3
            click RoomCodeInput
            type {code.ToLowerInvariant()}
            click JoinRoomWithCode
            wait 3
            expect RoomCodeText text=Kode: {code}
            click PickGamelan0
            wait 20
            dump room.json
            click ExitRoom
            wait 2
            expect LobbyTitle active
            """, "--record-audio", bimaAudio);
        var citra = RunGameAsync("citra", "Citra", """
            click OpenMultiplayer
            wait 4
            expect RoomSlot/Title text=Latihan
            expect RoomSlot/Host text=Ayu
            expect RoomSlot/PrivateMarker active
            expect RoomSlot/JoinButton inactive
            """);
        // Started here and awaited only when its pitches are needed, so it costs little extra
        // time.
        var reference = ReferenceStrikesAsync();

        foreach (var outcome in await Task.WhenAll(ayu, bima, citra))
        {
            Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
        }
        foreach (var player in new[] { "ayu", "bima" })
        {
            Assert.Equal(["Ayu: Halo dari Ayu"], ChatRow.FromDump(Path.Combine(Root, player, "room.json")).Select(r => r.ToString()));
        }
        // Each sees the other's card with the round trip between them.
        foreach (var (player, dump, other) in new[] { ("ayu", "with-bima.json", "Bima"), ("bima", "room.json", "Ayu") })
        {
            // The two dumps differ because Bima has left by the time Ayu writes room.json; her
            // earlier dump still has his card. A second card with the same text names would make
            // ToDictionary throw, so this also checks that there is one other player.
            var card = CardTexts(Path.Combine(Root, player, dump));
            Assert.Equal(other, card["NickName"]);
            Assert.Equal("Saron", card["Gamelan"]);
            Assert.Matches(@"^\d+ ms$", card["RoundTrip"]);
        }

        // Bima's own mix holds Ayu's three notes at the pitches the saron's pieces 0, 2 and 4 have here.
        var samples = AudioTake.ReadLeftChannel(bimaAudio);
        var expected = await reference;
        // Bima's own clicks end about six seconds into his script, after two waits of three
        // seconds. Searching from eight seconds keeps their sounds from being taken for Ayu's
        // notes.
        var at = 8 * AudioTake.Rate;
        foreach (var pitch in expected)
        {
            at = AudioTake.Onset(samples, at);
            // Starting a fiftieth of a second (20 ms) after the onset leaves out the noisy attack
            // of the stroke.
            var heard = AudioTake.DominantFrequency(samples, at + AudioTake.Rate / 50, 4096);
            // One percent either way is much narrower than a semitone, which is about six percent,
            // so a neighbouring note would not pass.
            Assert.InRange(heard, pitch * 0.99, pitch * 1.01);
            // Ayu's keys are 0.6 s apart, so a quarter of a second passes this onset without
            // reaching the next.
            at += AudioTake.Rate / 4;
        }
    }

    /// <summary>The texts of the one other player's card in a room's dump, by the name of each.</summary>
    private static Dictionary<string, string> CardTexts(string dumpFile) =>
        JsonDocument.Parse(File.ReadAllText(dumpFile)).RootElement.EnumerateArray()
            .Where(o => o.GetProperty("path").GetString()!.Contains("/PlayerList/PlayerSlot/", StringComparison.Ordinal) && o.GetProperty("text").ValueKind == JsonValueKind.String)
            .ToDictionary(o => o.GetProperty("name").GetString()!, o => o.GetProperty("text").GetString()!);

    private Task<GameProcess.Outcome> RunGameAsync(string folder, string userName, string script, params string[] extra)
    {
        var dataDir = Path.Combine(Root, folder);
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), SceneDriver.PreferencesFile($$"""{"UserName":"{{userName}}"}"""));
        // The script runs with the data folder as its working folder, so a relative name such as
        // made.json ends up where the test reads it back.
        return GameProcess.RunInAsync(dataDir, script, Timeout,
            ["--headless", "--realtime", "--server", Server.Address.ToString(), "--data-dir", dataDir, .. extra]);
    }

    /// <summary>
    /// Watches the lobby as a plain client until the private room shows, which it does without its code; the code is
    /// what Ayu's room shows her.
    /// </summary>
    private async Task<string> PrivateRoomCodeAsync()
    {
        await using var watcher = new RoomsClient(Server.Address) { GameVersion = Multiplayer_Manager.GameVersion, NickName = "Pengamat" };
        var lobby = new Lobby();
        watcher.AddCallbackTarget(lobby);
        watcher.ConnectUsingSettings();
        var made = Path.Combine(Root, "ayu", "made.json");
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (DateTime.UtcNow < deadline)
        {
            watcher.DispatchPending();
            // Ready is cleared after joining, so the lobby is entered once for each ready report
            // and not again on the turns before InLobby becomes true.
            if (lobby.Ready && !watcher.InLobby)
            {
                watcher.JoinLobby();
                lobby.Ready = false;
            }
            // Both signs are needed: the lobby entry shows that strangers see the room, and only
            // Ayu's dump holds the code.
            if (lobby.Rooms.FirstOrDefault(r => r.IsPrivate) is { } room && File.Exists(made))
            {
                // The file can exist before the game has finished writing it, and parsing half of
                // it would throw; the pause gives the write time to end.
                await Task.Delay(200);
                using var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(made));
                var shown = dump.RootElement.EnumerateArray().First(o => o.GetProperty("name").GetString() == "RoomCodeText").GetProperty("text").GetString()!;
                // Cuts off the label, so "Kode: ABCDEFGH" becomes "ABCDEFGH".
                var code = shown["Kode: ".Length..];
                Assert.Matches("^[A-Z]{8}$", code);
                // The room's name reaches anyone in the lobby, so the code must not be part of it.
                Assert.DoesNotContain(code, room.Name);
                return code;
            }
            await Task.Delay(20);
        }
        throw new TimeoutException("the private room did not show in the lobby");
    }

    /// <summary>The pitches of saron pieces 0, 2 and 4 as this program mixes them when played alone.</summary>
    private async Task<double[]> ReferenceStrikesAsync()
    {
        var dataDir = Path.Combine(Root, "reference");
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), SceneDriver.PreferencesFile("""{"UserName":"Budi"}"""));
        var wav = Path.Combine(dataDir, "take.wav");
        var outcome = await GameProcess.RunInAsync(dataDir, """
            click OpenGameMenu
            wait 1
            key 1
            wait 1
            key 3
            wait 1
            key 5
            wait 1
            """, Timeout, "--headless", "--offline", "--data-dir", dataDir, "--record-audio", wav);
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
        var samples = AudioTake.ReadLeftChannel(wav);
        var pitches = new double[3];
        // The first key comes about one second after the menu click; starting at 0.8 s passes over
        // the click's sound.
        var at = (int)(0.8 * AudioTake.Rate);
        for (var i = 0; i < 3; i++)
        {
            at = AudioTake.Onset(samples, at);
            pitches[i] = AudioTake.DominantFrequency(samples, at + AudioTake.Rate / 50, 4096);
            // The keys are a full second apart here, so the step can be half a second, twice the
            // one used on Bima's recording.
            at += AudioTake.Rate / 2;
        }
        // If two pieces had the same pitch, the comparison could not tell a wrong piece from the
        // right one.
        Assert.Equal(3, pitches.Distinct().Count());
        return pitches;
    }

    private sealed class Lobby : IRoomsCallbacks
    {
        public bool Ready;
        public IReadOnlyList<RoomInfo> Rooms = [];

        public void OnReady() => Ready = true;

        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Rooms = rooms;
    }
}
