using Tirtasona.Benchmarks;
using Tirtasona.Multiplayer;
using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>
/// Ten players in a room of the server program, each behind a proxy that holds what passes 0 to 40 ms at random each
/// way, each on a clock of its own, running the game's rooms client and room clocks on a frame loop of its own. The
/// host picks a song, then starts it again and again; each player maps the start the server gives onto its own clock
/// through its offset to the server, taken as the room takes it (a run of a ping a frame as the song is picked and as
/// each start is announced, where the bounds of its pings meet), and the benchmark puts the start each player's room would count in from back on the one
/// monotonic clock: how far apart the copies start their count-in.
/// </summary>
internal static class SongStartBench
{
    private const int Players = RoomsProtocol.MaxPlayers;
    private const int Starts = 20;
    private const double MostJitterMs = 40;
    /// <summary>After a minute of the room's pings.</summary>
    public static Task<bool> RunAsync() => RunAsync("songstart", TimeSpan.FromSeconds(60));

    /// <summary>As a room just made: the song picked as everyone is in and first started 3 s later, on little more than the runs of pings.</summary>
    public static Task<bool> RunShortAsync() => RunAsync("songstart-short", TimeSpan.FromSeconds(3));

    private static async Task<bool> RunAsync(string name, TimeSpan warmup)
    {
        Console.WriteLine($"# {name}: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        await using var server = await ServerProgram.StartServerAsync();
        var proxies = new List<JitterProxy>();
        var players = new List<TimedPlayer>();
        var starts = new List<(int Round, int Player, long Common)>();
        var mappings = new List<(TimedPlayer Player, StartMapping Mapping, int Index)>();
        var widths = new List<double>();
        var frames = new CancellationTokenSource();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            for (var i = 0; i < Players; i++)
            {
                var proxy = new JitterProxy(server.Address, MostJitterMs, seed: 10 + i);
                proxies.Add(proxy);
                var player = await TimedPlayer.ConnectAsync(proxy.Address, "P" + i, clockOffset: (i - 5) * 97_531_246L);
                var index = i;
                // As the room does: a ping a second, a quick run of a ping a frame as a start is announced, and the
                // start mapped through where the pings' bounds meet, read as the room reads it.
                var mapping = new StartMapping(player.Client, player);
                mappings.Add((player, mapping, index));
                player.Other += e =>
                {
                    if (e.Code == RoomEvents.SongStarted && e.Content.Time is { } at)
                    {
                        mapping.Announce(at, clock.Elapsed.TotalSeconds);
                    }
                    else if (e.Code == RoomEvents.SongPicked)
                    {
                        mapping.StartRun();
                    }
                };
                players.Add(player);
            }
            var host = players[0];
            host.Post(() => host.Client.CreateRoom("song", RoomsProtocol.MaxPlayers, visible: false));
            await TimedPlayer.UntilAsync(() => host.Client.InRoom, "the room");
            foreach (var player in players.Skip(1))
            {
                player.Post(() => player.Client.JoinRoom("song"));
            }
            await TimedPlayer.UntilAsync(() => players.All(p => p.Client.InRoom) && host.Client.CurrentRoom!.PlayerCount == Players, "everyone in the room");
            _ = Task.Run(async () =>
            {
                while (!frames.IsCancellationRequested)
                {
                    foreach (var (player, mapping, index) in mappings)
                    {
                        player.Post(() =>
                        {
                            var now = clock.Elapsed.TotalSeconds;
                            mapping.Update(now);
                            // The count-in's start on this copy's clock, as the room begins it, put back on the monotonic clock.
                            if (mapping.TakeStart(now) is (_, { } local) && mapping.Bounds is var (low, high))
                            {
                                lock (starts)
                                {
                                    starts.Add((starts.Count(s => s.Player == index), index, local - player.ClockOffset));
                                    widths.Add((high - low) / 1000.0);
                                }
                            }
                        });
                    }
                    await Task.Delay(16);
                }
            });
            // The host picks the song first, as it must before it can start one.
            host.Post(() => host.Client.RaiseEvent(RoomEvents.SongPicked, RoomEventContent.Of("Lagu"), ReceiverGroup.All));
            await Task.Delay(warmup);

            // Each player's estimate of the server's clock put back on the monotonic clock: how far the estimates disagree.
            var estimates = mappings.Select(m => m.Mapping.Offset is { } offset ? offset + m.Player.ClockOffset : (long?)null).ToList();
            if (estimates.All(e => e != null))
            {
                Console.WriteLine(FormattableString.Invariant(
                    $"{name}_offset_spread_ms {(estimates.Max()!.Value - estimates.Min()!.Value) / 1000.0:0.00} (the players' offsets to the server, after {warmup.TotalSeconds:0} s of pings)"));
            }
            for (var round = 0; round < Starts; round++)
            {
                host.Post(() => host.Client.StartSong());
                await TimedPlayer.UntilAsync(() => { lock (starts) { return starts.Count == (round + 1) * Players; } }, "the start " + round);
                await Task.Delay(1500);
            }
        }
        finally
        {
            frames.Cancel();
            foreach (var player in players)
            {
                await player.DisposeAsync();
            }
            foreach (var proxy in proxies)
            {
                await proxy.DisposeAsync();
            }
        }

        var spreads = starts.GroupBy(s => s.Round).Select(g => (g.Max(s => s.Common) - g.Min(s => s.Common)) / 1000.0).ToArray();
        var figures = new Figures(name, spreads);
        Console.WriteLine(FormattableString.Invariant(
            $"{name}_spread_ms p50={figures.Median:0.00} p99={figures.P99:0.00} max={figures.Max:0.00} n={figures.Count} (the latest copy's count-in after the earliest's, {Players} players)"));
        Console.WriteLine(FormattableString.Invariant($"{name}_first_spread_ms {spreads[0]:0.00} (the first start, after {warmup.TotalSeconds:0} s in the room)"));
        var known = new Figures(name + "_bounds", [.. widths]);
        Console.WriteLine(FormattableString.Invariant(
            $"{name}_bounds_ms p50={known.Median:0.00} p99={known.P99:0.00} max={known.Max:0.00} n={known.Count} (how wide each copy's bounds on its offset were as it mapped a start)"));
        Console.WriteLine($"# {name}: 0-{MostJitterMs} ms held each way on every player's connection; load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
        var met = figures.Max <= 5;
        Console.WriteLine(met ? $"# {name}: target met (every start within 5 ms)" : $"# {name}: TARGET MISSED (every start within 5 ms)");
        return met;
    }
}
