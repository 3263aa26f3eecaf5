/*
 * Tests two edges of a room's life: joining when it is full, and returning to it after a broken
 * connection. Plain clients in the test process play the other people, while the player under test
 * is a real game process driven by a script. A background loop dispatches the clients' callbacks
 * from construction until disposal, so the tests only wait for conditions to become true. The list
 * of clients is shared between that loop and the tests and is used under its own lock.
 */
using System.Diagnostics;
using Tirtasona.Multiplayer;
using Tirtasona.Online.Rooms;

namespace Tirtasona.EndToEnd.Tests;

/// <summary>Headless games on the wall clock against one server: a full room says so, and a cut connection comes back.</summary>
public sealed class RoomReturnTests : ServerForGames, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private readonly List<RoomsClient> clients = [];
    private readonly CancellationTokenSource stop = new();
    private readonly Task pumping;

    /// <summary>The plain clients' reports are dispatched on one loop of their own, as a game's frame loop would.</summary>
    public RoomReturnTests() : base("tirtasona-e2e-return-", withAdminToken: false) => pumping = Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            // ReadyAsync adds to the list while this loop runs, and a list changed during
            // enumeration throws. Callbacks run inside the lock too, so one that waited for
            // another thread to add a client would hang.
            lock (clients)
            {
                foreach (var client in clients)
                {
                    client.DispatchPending();
                }
            }
            await Task.Delay(5);
        }
    });

    public void Dispose()
    {
        stop.Cancel();
        // Waiting for the loop also rethrows what a callback threw inside it, so such an error is
        // not lost.
        pumping.GetAwaiter().GetResult();
    }

    [Fact]
    public async Task An_eleventh_player_is_told_the_room_is_full()
    {
        var host = await ReadyAsync("Tuan");
        host.Client.CreateRoom(new RoomRequest("Penuh%20Tuan%20QWERTYUI%20%210901", "Penuh", "QWERTYUI", true));
        await UntilAsync(() => host.Client.InRoom, "the room");
        // The count starts at 1 because the host already holds a place: with ten places, nine more
        // join here and the game below is the eleventh player.
        for (var i = 1; i < RoomsProtocol.MaxPlayers; i++)
        {
            var player = await ReadyAsync("Pemain" + i);
            player.Client.JoinRoomByCode("QWERTYUI");
            await UntilAsync(() => player.Client.InRoom, "player " + i);
        }

        var outcome = await RunGameAsync("kesebelas", "Kesebelas", """
            click OpenMultiplayer
            wait 3
            click RoomCodeInput
            type qwertyui
            click JoinRoomWithCode
            wait 2
            expect RoomStatusText text=Ruangan penuh (10/10).
            expect LobbyTitle active
            """);
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
    }

    [Fact]
    public async Task A_player_whose_connection_is_cut_and_restored_is_back_in_the_same_room_and_the_others_see_nothing()
    {
        // Only the game connects through the proxy; Ayu's client goes straight to the server, so
        // the cut leaves her connected to watch.
        await using var network = new CuttableProxy(Server.Address);
        var ayu = await ReadyAsync("Ayu");
        ayu.Client.CreateRoom(new RoomRequest("Sore%20Ayu%20ABCDEFGH%20", "Sore", null, false));
        await UntilAsync(() => ayu.Client.InRoom, "the room");

        // The task is not awaited yet, because the cut has to happen while the script is running.
        var game = RunGameAsync("budi", "Budi", """
            click OpenMultiplayer
            wait 3
            click RoomSlot/JoinButton
            wait 2
            click PickGamelan2
            wait 12
            expect ExitRoom active
            expect PlayerCountText text=2
            expect Gendang active
            """, network.Address);
        await UntilAsync(() => ayu.Client.CurrentRoom!.PlayerCount == 2, "Budi in the room", TimeSpan.FromSeconds(30));
        var budi = ayu.Client.CurrentRoom!.Players.Single(p => p.NickName == "Budi").Id;
        // Measured from Budi's arrival, the cut comes at about 1.5 s and ends at about 4.5 s. The
        // script's checks follow some 14 s after its join click, which leaves over nine seconds
        // for the return.
        await Task.Delay(1500);
        network.Cut();
        await Task.Delay(TimeSpan.FromSeconds(3));
        network.Restore();
        var outcome = await game;

        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
        Assert.DoesNotContain(ayu.Log, line => line.StartsWith("gone", StringComparison.Ordinal));
        // An unchanged id shows that he resumed his old place; leaving and joining anew could give
        // the same nickname and count.
        Assert.Equal(budi, ayu.Client.CurrentRoom!.Players.Single(p => p.NickName == "Budi").Id);
        var log = Directory.GetFiles(Path.Combine(Root, "budi", "logs")).Select(File.ReadAllText).Single();
        Assert.Contains("coming back", log);
        Assert.DoesNotContain("Disconnected from the rooms server", log);
    }

    private async Task<(RoomsClient Client, List<string> Log)> ReadyAsync(string nickName)
    {
        var client = new RoomsClient(Server.Address) { GameVersion = Multiplayer_Manager.GameVersion, NickName = nickName };
        // The client enters the dispatched list before it connects, so its reports are handled
        // from the start.
        lock (clients)
        {
            clients.Add(client);
        }
        var log = new Log();
        client.AddCallbackTarget(log);
        client.ConnectUsingSettings();
        await UntilAsync(() => client.IsConnectedAndReady, nickName + " connected");
        // The returned list is the live one: later callbacks go on adding to it.
        return (client, log.Lines);
    }

    private static async Task UntilAsync(Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is checked after the condition, so a condition that already holds passes
            // at once; a timeout fails the test with the name of what was awaited.
            Assert.True(clock.Elapsed < (patience ?? TimeSpan.FromSeconds(10)), "still waiting for " + what);
            await Task.Delay(5);
        }
    }

    private Task<GameProcess.Outcome> RunGameAsync(string folder, string userName, string script, Uri? server = null)
    {
        var dataDir = Path.Combine(Root, folder);
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), SceneDriver.PreferencesFile($$"""{"UserName":"{{userName}}"}"""));
        return GameProcess.RunInAsync(dataDir, script, Timeout,
            ["--headless", "--realtime", "--server", (server ?? Server.Address).ToString(), "--data-dir", dataDir]);
    }

    private sealed class Log : IRoomsCallbacks
    {
        public List<string> Lines { get; } = [];

        public void OnPlayerEntered(RoomPlayer player) => Lines.Add("entered " + player.NickName);

        public void OnPlayerLeft(RoomPlayer player) => Lines.Add("gone " + player.NickName);
    }
}
