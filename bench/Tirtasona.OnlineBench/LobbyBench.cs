using System.Diagnostics;
using System.Globalization;
using StackExchange.Redis;
using Tirtasona.Benchmarks;
using Tirtasona.Online.Rooms;
using Tirtasona.Server.Hosting;
using Tirtasona.Server.Rooms.Redis;

namespace Tirtasona.OnlineBench;

/// <summary>
/// The lobby at size on one server: 10,000 watchers of the page of all rooms beside 1,000 and then 10,000 rooms, while
/// new rooms open (each the newest, so at the top of every page) and close again, four of each a second. It prints how
/// long each new room took to show on each watcher's page, the bytes a second each watcher was sent, and whether every
/// page was right once the changes stopped. Targets: every room on every page within 1 s, every page right, and the
/// bytes a second per watcher at 10,000 rooms within 1.5 times those at 1,000. The server is a node of a cluster (Redis
/// and PostgreSQL, as .ci/services.sh starts them), and the rooms standing are registered in its Redis by the
/// benchmark as a node of its own that keeps beating, since a connection for each room and each watcher would be more
/// than a process may open here; the rooms that open and close go through the server.
/// </summary>
internal static class LobbyBench
{
    private const int Watchers = 10_000;
    private const int ProbesPerSecond = 4;
    private const int Seconds = 20;
    private const int Probes = ProbesPerSecond * Seconds;
    private static readonly TimeSpan ProbeLife = TimeSpan.FromSeconds(1);
    private static readonly int[] RoomCounts = [1_000, 10_000];

    /// <summary>The server's presence expiry, which the benchmark's node beats well within.</summary>
    private static readonly TimeSpan Expiry = TimeSpan.FromSeconds(1);

    public static async Task<bool> RunAsync()
    {
        if ((TestServices.SkipReason(TestServices.PostgresVariable) ?? TestServices.SkipReason(TestServices.RedisVariable)) is { } missing)
        {
            Console.WriteLine($"lobby: skipped, {missing}");
            return true;
        }
        Console.WriteLine($"# lobby: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        var met = true;
        var perWatcher = new List<double>();
        foreach (var rooms in RoomCounts)
        {
            var (bytesPerSecond, ok) = await RunAsync(rooms);
            perWatcher.Add(bytesPerSecond);
            met &= ok;
        }
        var ratio = perWatcher[1] / perWatcher[0];
        Console.WriteLine(FormattableString.Invariant(
            $"lobby bytes a second per watcher: {perWatcher[0]:F0} at {RoomCounts[0]} rooms, {perWatcher[1]:F0} at {RoomCounts[1]} rooms ({ratio:F2}x)"));
        Console.WriteLine($"# lobby: load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
        return met && ratio <= 1.5;
    }

    private static async Task<(double BytesPerSecond, bool Met)> RunAsync(int roomCount)
    {
        await using var database = await TestDatabase.CreateAsync();
        var redisAddress = TestServices.Require(TestServices.RedisVariable);
        await using var server = await ServerProgram.StartServerAsync([.. ServerProgram.RaisedLimits(), "--Rooms:ClientTimeout", "01:00:00",
            "--Store", database.ConnectionString, "--Redis", redisAddress]);
        await using var redis = await ConnectionMultiplexer.ConnectAsync(redisAddress);
        var seed = new RedisRoomRegistry(redis, ClusterServices.NameOf(database.ConnectionString), "bench-seed");
        await seed.HeartbeatAsync(Expiry);
        using var stop = new CancellationTokenSource();
        var beating = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await seed.HeartbeatAsync(Expiry);
                await Task.Delay(200);
            }
        });
        // Connections leave from addresses of their own, a hundred to an address, so no address runs out of ports.
        var invokers = new Dictionary<int, HttpMessageInvoker>();
        HttpMessageInvoker From(int group, int index)
        {
            lock (invokers)
            {
                var key = group * 1000 + index / 100;
                if (!invokers.TryGetValue(key, out var invoker))
                {
                    invoker = new HttpMessageInvoker(LoopbackClients.Handler(group, index / 100));
                    invokers.Add(key, invoker);
                }
                return invoker;
            }
        }
        var watchers = new List<LobbyWatcher>();
        try
        {
            var setup = Stopwatch.StartNew();
            for (var batch = 0; batch < roomCount; batch += 250)
            {
                await Task.WhenAll(Enumerable.Range(batch, Math.Min(250, roomCount - batch)).Select(async i =>
                {
                    var holder = FormattableString.Invariant($"seed-{i}");
                    var name = FormattableString.Invariant($"Ruang {i:D5}");
                    await seed.ConnectAsync(holder);
                    var reply = await seed.CreateAsync("bench", new RoomRequest(name, name, null, false), holder, "S" + i);
                    if (reply.Error != RoomError.None)
                    {
                        throw new InvalidOperationException($"room {name} not made: {reply.Message}");
                    }
                }));
            }
            for (var batch = 0; batch < Watchers; batch += 250)
            {
                watchers.AddRange(await Task.WhenAll(Enumerable.Range(batch, 250).Select(i =>
                    LobbyWatcher.WatchAsync(server.Address, From(9, i), i, ProbeOf, Probes))));
            }
            Console.WriteLine(FormattableString.Invariant($"# lobby: {roomCount} rooms and {Watchers} watchers ready in {setup.Elapsed.TotalSeconds:F0} s"));
            var churners = await Task.WhenAll(Enumerable.Range(0, ProbesPerSecond * 2).Select(i =>
                WirePeer.ConnectAsync(server.Address, "bench", 90_000 + i, 0, 0, LoopbackClients.Handler(10, 0))));
            await Task.Delay(1000);
            foreach (var watcher in watchers)
            {
                watcher.ResetBytes();
            }
            var cpuBefore = server.ProcessorTime();
            var opened = new long[Probes];
            var started = Stopwatch.GetTimestamp();
            var closing = new List<Task>();
            for (var probe = 0; probe < Probes; probe++)
            {
                var due = started + (long)(probe * Stopwatch.Frequency / (double)ProbesPerSecond);
                while (Stopwatch.GetTimestamp() < due)
                {
                    await Task.Delay(1);
                }
                var churner = churners[probe % churners.Length];
                opened[probe] = Stopwatch.GetTimestamp();
                await churner.CreateRoomAsync(Probe(probe));
                closing.Add(Task.Delay(ProbeLife).ContinueWith(_ => churner.LeaveRoomAsync()).Unwrap());
            }
            await Task.WhenAll(closing);
            var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
            var cpu = (server.ProcessorTime() - cpuBefore).TotalSeconds;
            var bytesPerSecond = watchers.Average(w => w.Bytes) / elapsed;
            // Quiet: the last changes reach every page, which must then be the page a newcomer is given.
            await Task.Delay(2000);
            var newcomer = await LobbyWatcher.WatchAsync(server.Address, From(11, 0), 0, ProbeOf, Probes);
            var right = newcomer.Rooms;
            var wrong = watchers.Count(w => !w.Rooms.SequenceEqual(right));
            await newcomer.DisposeAsync();

            var delays = new List<double>();
            var missed = 0;
            foreach (var watcher in watchers)
            {
                for (var probe = 0; probe < Probes; probe++)
                {
                    if (watcher.SeenAt[probe] == 0)
                    {
                        missed++;
                    }
                    else
                    {
                        delays.Add((watcher.SeenAt[probe] - opened[probe]) * 1000.0 / Stopwatch.Frequency);
                    }
                }
            }
            var gaps = watchers.Sum(w => w.Gaps);
            foreach (var ended in watchers.Where(w => w.Ended != null).GroupBy(w => w.Ended))
            {
                Console.WriteLine($"# lobby: {ended.Count()} watchers stopped: {ended.Key}");
            }
            Console.WriteLine(FormattableString.Invariant(
                $"lobby rooms {roomCount} watchers {Watchers} new rooms a second {ProbesPerSecond}: on every page p50 {Figures.Percentile(delays, 50):F0} ms p99 {Figures.Percentile(delays, 99):F0} ms max {delays.Max():F0} ms, not seen {missed}, bytes a second per watcher {bytesPerSecond:F0}, pages wrong after 2 s quiet {wrong}, pages asked again {gaps}, server processor {cpu / elapsed:F2} cores"));
            foreach (var churner in churners)
            {
                await churner.DisposeAsync();
            }
            return (bytesPerSecond, missed == 0 && wrong == 0 && delays.Max() <= 1000);
        }
        finally
        {
            await Task.WhenAll(watchers.Select(w => w.DisposeAsync().AsTask()));
            await stop.CancelAsync();
            await beating;
            foreach (var invoker in invokers.Values)
            {
                invoker.Dispose();
            }
        }
    }

    private static string Probe(int probe) => FormattableString.Invariant($"Baru {probe:D3}");

    private static int ProbeOf(string name) =>
        name.StartsWith("Baru ", StringComparison.Ordinal) ? int.Parse(name.AsSpan(5), CultureInfo.InvariantCulture) : -1;
}
