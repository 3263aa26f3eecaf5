using System.Diagnostics;
using Tirtasona.Benchmarks;
using Tirtasona.Online.Rooms;
using Tirtasona.TestSupport;

namespace Tirtasona.OnlineBench;

/// <summary>
/// A player whose connection to the server program is cut for 5 s, through a proxy of the benchmark's own, then
/// restored: how long after the network comes back the player is in the same seat again, and whether the other
/// player in the room saw a leave or a join. The game's rooms client does the coming back by itself.
/// </summary>
internal static class RejoinBench
{
    private const int Cuts = 5;
    private static readonly TimeSpan CutFor = TimeSpan.FromSeconds(5);

    public static async Task<bool> RunAsync()
    {
        Console.WriteLine($"# rejoin: load average at start {File.ReadAllText("/proc/loadavg").Trim()}");
        await using var server = await ServerProgram.StartServerAsync();
        await using var network = new CuttableProxy(server.Address);
        var stay = new Watcher(new RoomsClient(server.Address) { GameVersion = "rejoin", NickName = "Tetap" });
        var back = new Watcher(new RoomsClient(network.Address) { GameVersion = "rejoin", NickName = "Kembali" });
        var pump = new CancellationTokenSource();
        var pumping = Task.Run(async () =>
        {
            while (!pump.IsCancellationRequested)
            {
                stay.Client.DispatchPending();
                back.Client.DispatchPending();
                await Task.Delay(1);
            }
        });
        var times = new List<double>();
        var kept = true;
        try
        {
            stay.Client.ConnectUsingSettings();
            back.Client.ConnectUsingSettings();
            await UntilAsync(() => stay.Client.IsConnectedAndReady && back.Client.IsConnectedAndReady, "both connected");
            stay.Client.CreateRoom("rejoin", RoomsProtocol.MaxPlayers, visible: false);
            await UntilAsync(() => stay.Client.InRoom, "the room");
            back.Client.JoinRoom("rejoin");
            await UntilAsync(() => back.Client.InRoom && stay.Client.CurrentRoom!.PlayerCount == 2, "both in the room");
            var seat = back.Client.CurrentRoom!.Self.Id;
            await Task.Delay(200);
            stay.Seen.Clear();
            for (var i = 0; i < Cuts; i++)
            {
                back.Returns = 0;
                network.Cut();
                await UntilAsync(() => back.Client.IsReconnecting, "the drop to be seen");
                await Task.Delay(CutFor);
                network.Restore();
                var restored = Stopwatch.StartNew();
                await UntilAsync(() => back.Returns > 0 || !back.Client.IsConnected, "the player to come back");
                times.Add(restored.Elapsed.TotalMilliseconds);
                kept &= back.Client.CurrentRoom?.Self.Id == seat && back.Kept;
                await Task.Delay(500);
            }
        }
        finally
        {
            pump.Cancel();
            await pumping;
            await back.Client.DisposeAsync();
            await stay.Client.DisposeAsync();
        }
        var figures = new Figures("rejoin", [.. times]);
        Console.WriteLine(FormattableString.Invariant(
            $"rejoin_ms p50={figures.Median:0} max={figures.Max:0} n={figures.Count} (from the network back to the seat back, after {CutFor.TotalSeconds:0} s cut)"));
        Console.WriteLine($"# rejoin: seat kept every time: {kept}; the other player saw: {(stay.Seen.Count == 0 ? "no leave, no join" : string.Join(", ", stay.Seen))}");
        var met = figures.Max <= 2000 && kept && stay.Seen.Count == 0;
        Console.WriteLine(met ? "# rejoin: target met (back within 2 s, same seat, nothing seen)" : "# rejoin: TARGET MISSED (back within 2 s, same seat, nothing seen)");
        return met;
    }

    private static async Task UntilAsync(Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(40))
            {
                throw new TimeoutException("still waiting for " + what);
            }
            await Task.Delay(1);
        }
    }

    private sealed class Watcher : IRoomsCallbacks
    {
        public Watcher(RoomsClient client)
        {
            Client = client;
            client.AddCallbackTarget(this);
        }

        public RoomsClient Client { get; }
        public List<string> Seen { get; } = [];
        public volatile int Returns;
        public bool Kept { get; private set; } = true;

        public void OnReconnected(bool keptSeat)
        {
            Kept &= keptSeat;
            Returns++;
        }

        public void OnPlayerEntered(RoomPlayer player) => Seen.Add(player.NickName + " Bergabung.");

        public void OnPlayerLeft(RoomPlayer player) => Seen.Add(player.NickName + " Keluar.");
    }
}
