using System.Collections.Concurrent;
using System.Diagnostics;
using Tirtasona.Benchmarks;
using Tirtasona.Online.Chat;
using Tirtasona.Online.Database;

namespace Tirtasona.OnlineBench;

/// <summary>
/// One server on PostgreSQL against two behind the balancer on PostgreSQL and Redis, in the same run and at the same
/// load per server: chat writes a second from 100 clients through the entry address, the fan-out of writes to 400
/// subscribers spread over the servers, and the room relay of 100 rooms of ten players (one server) against 200 (two),
/// at 20 notes a second each. Two servers relay twice: with the players connecting through the balancer (it spreads
/// them over the servers, and each player is then sent to its room's server, through the balancer's port for that
/// server), and with each room's players connecting to its server straight, the balancer's share left out. The servers and the balancer run on cores of their own (<see cref="CorePlan"/>), one server and two on
/// the same cores each. Needs the tests' PostgreSQL and Redis (.ci/services.sh starts them).
/// </summary>
internal static class ClusterBench
{
    private const int Writers = 100;

    // 40,000 writes: a burst of a few seconds, long enough that the servers' warming up and the machine's other work
    // do not decide the rate (50 each lasted under half a second and gave 0.98x and 2.2x on the same code).
    private const int EntriesEach = 400;
    private const int Subscribers = 400;
    private const int FanOutWrites = 200;
    private const double TargetFanOutP99Milliseconds = 25;
    private const int RelayRoomsPerNode = 100;
    private const double TargetRelayP99Milliseconds = 10;
    private const double TargetRelayP99Ratio = 1.2;
    private const double TargetRelayCpuRatio = 1.15;
    private const double TargetWritesRatio = 1.7;

    public static async Task<bool> RunAsync()
    {
        if (Start() is not { } cores)
        {
            return true;
        }
        var one = await MeasureAsync(twoNodes: false, cores);
        var two = await MeasureAsync(twoNodes: true, cores);
        Console.WriteLine(FormattableString.Invariant(
            $"cluster two nodes / one node: chat writes {two.WritesPerSecond / one.WritesPerSecond:0.00}x, fan-out p99 {two.FanOut!.P99 / one.FanOut!.P99:0.00}x, room relay p99 {Ratio(two.Relay, one.Relay, r => r.Notes.P99):0.00}x"));
        Console.WriteLine(FormattableString.Invariant(
            $"cluster two nodes / one node, processor time of the servers and the balancer per delivered note: {Ratio(two.Relay, one.Relay, r => r.ServersAndBalancerUs):0.00}x; each room's players on one node: relay p99 {Ratio(two.RelayEachRoomOnOneNode, one.Relay, r => r.Notes.P99):0.00}x, processor time {Ratio(two.RelayEachRoomOnOneNode, one.Relay, r => r.ServersAndBalancerUs):0.00}x"));
        Console.WriteLine($"# cluster: load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
        return two.FanOut!.P99 <= TargetFanOutP99Milliseconds && two.Complete && one.Complete
            && two.WritesPerSecond >= TargetWritesRatio * one.WritesPerSecond
            && two.Relay!.Notes.P99 <= Math.Min(TargetRelayP99Milliseconds, TargetRelayP99Ratio * one.Relay!.Notes.P99)
            && two.Relay.ServersAndBalancerUs <= TargetRelayCpuRatio * one.Relay.ServersAndBalancerUs;
    }

    /// <summary>The chat writes alone, one server against two behind the balancer, with where the processor time went.</summary>
    public static async Task<bool> RunWritesAsync()
    {
        if (Start() is not { } cores)
        {
            return true;
        }
        var one = await MeasureAsync(twoNodes: false, cores, writesOnly: true);
        var two = await MeasureAsync(twoNodes: true, cores, writesOnly: true);
        Console.WriteLine(FormattableString.Invariant(
            $"cluster two nodes / one node: chat writes {two.WritesPerSecond / one.WritesPerSecond:0.00}x, each client straight to one server {two.WritesStraightPerSecond / one.WritesPerSecond:0.00}x"));
        Console.WriteLine($"# cluster: load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
        return one.Complete && two.Complete && two.WritesPerSecond >= TargetWritesRatio * one.WritesPerSecond;
    }

    /// <returns>Where each process runs; null when the tests' PostgreSQL or Redis is missing.</returns>
    private static CorePlan? Start()
    {
        if ((TestServices.SkipReason(TestServices.PostgresVariable) ?? TestServices.SkipReason(TestServices.RedisVariable)) is { } missing)
        {
            Console.WriteLine($"cluster: skipped, {missing}");
            return null;
        }
        var cores = CorePlan.ForThisProcess();
        Console.WriteLine($"# cluster: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        Console.WriteLine("# cluster: " + cores.Describe());
        return cores;
    }

    private static double Ratio(RoomsBench.Relay? two, RoomsBench.Relay? one, Func<RoomsBench.Relay, double> figure) =>
        two is null || one is null ? double.NaN : figure(two) / figure(one);

    private sealed record Measured(double WritesPerSecond, Figures? FanOut, RoomsBench.Relay? Relay, RoomsBench.Relay? RelayEachRoomOnOneNode, bool Complete,
        double WritesStraightPerSecond = double.NaN);

    private static async Task<Measured> MeasureAsync(bool twoNodes, CorePlan cores, bool writesOnly = false)
    {
        var label = twoNodes ? "two nodes behind the balancer" : "one node";
        await using var database = await TestDatabase.CreateAsync();
        string[] settings = [.. ServerProgram.RaisedLimits(), "--MaxChatEntries", "1000000", "--Store", database.ConnectionString,
            .. twoNodes ? ["--Redis", TestServices.Require(TestServices.RedisVariable)] : Array.Empty<string>()];
        // Each room lives on the server that made it, which its players reach through the balancer's port for that server.
        var ports = Balancer.Ports.Free();
        string[] Routed(int node) => twoNodes ? [.. settings, "--RoomsRoute", ports.Route(node)] : settings;
        await using var node1 = await ServerProgram.StartServerAsync(cores.Nodes[0], Routed(0));
        await using var node2 = twoNodes ? await ServerProgram.StartServerAsync(cores.Nodes[1], Routed(1)) : null;
        await using var balancer = twoNodes ? await Balancer.StartAsync(node1.Address, node2!.Address, ports, cores.Balancer) : null;
        var entry = balancer?.Address ?? node1.Address;
        Uri[] nodes = twoNodes ? [node1.Address, node2!.Address] : [node1.Address];
        ServerProgram[] servers = node2 is null ? [node1] : [node1, node2];
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024 }) { Timeout = TimeSpan.FromSeconds(30) };
        // The clients share the one pool of connections, which the benchmark disposes.
        TreeDatabase Client() => new(entry, new TreeDatabaseOptions { Http = http });
        TimeSpan ServersCpu() => node1.ProcessorTime() + (node2?.ProcessorTime() ?? TimeSpan.Zero);
        if (writesOnly)
        {
            var before = ServersCpu();
            var (writesRate, writesDone) = await WriteBurstAsync(Client);
            Console.WriteLine(FormattableString.Invariant(
                $"cluster {label}: chat writes from {Writers} clients {writesRate:0} a second, servers' processor time {(ServersCpu() - before).TotalMicroseconds / Math.Max(1, writesDone):0.0} us a write"));
            if (!twoNodes)
            {
                return new Measured(writesRate, null, null, null, writesDone == Writers * EntriesEach);
            }
            // Each client straight to one server, in turn: the balancer's share left out.
            var next = 0;
            TreeDatabase Straight() => new(nodes[Interlocked.Increment(ref next) % nodes.Length], new TreeDatabaseOptions { Http = http });
            before = ServersCpu();
            var (straightRate, straightDone) = await WriteBurstAsync(Straight);
            Console.WriteLine(FormattableString.Invariant(
                $"cluster two nodes, each client straight to one: chat writes from {Writers} clients {straightRate:0} a second, servers' processor time {(ServersCpu() - before).TotalMicroseconds / Math.Max(1, straightDone):0.0} us a write"));
            return new Measured(writesRate, null, null, null, writesDone == Writers * EntriesEach && straightDone == writesDone, straightRate);
        }
        // The fan-out first, while the chat is small: each new stream starts with the whole chat.
        var (fanOut, delivered) = await FanOutAsync(label, http, nodes, Client(), ServersCpu);
        var (rate, written) = await WriteBurstAsync(Client);
        Console.WriteLine(FormattableString.Invariant($"cluster {label}: chat writes from {Writers} clients {rate:0} a second"));
        Console.WriteLine(fanOut.Line());
        var rooms = RelayRoomsPerNode * servers.Length;
        var relay = await RoomsBench.RelayAsync(rooms, twoNodes ? "two_nodes_behind_the_balancer" : "one_node", servers, balancer);
        if (twoNodes)
        {
            Console.WriteLine($"cluster {label}: room events passed between the servers {await CrossServerEventsAsync(http, nodes)}");
        }
        var eachRoomOnOneNode = twoNodes
            ? await RoomsBench.RelayAsync(rooms, "two_nodes_each_room_on_one_node", servers, balancer: null, room => nodes[room % nodes.Length])
            : null;
        return new Measured(rate, fanOut, relay, eachRoomOnOneNode,
            written == Writers * EntriesEach && delivered && relay is not null && (!twoNodes || eachRoomOnOneNode is not null));
    }

    /// <summary>What each server's rooms' health counts of the events it passed to another server, so far.</summary>
    private static async Task<string> CrossServerEventsAsync(HttpClient http, Uri[] nodes)
    {
        var counts = new List<string>();
        foreach (var node in nodes)
        {
            using var health = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(new Uri(node, "health/rooms")));
            counts.Add(health.RootElement.GetProperty("crossServerEvents").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return string.Join(" + ", counts);
    }

    private static async Task<(double Rate, int Written)> WriteBurstAsync(Func<TreeDatabase> client)
    {
        var written = 0;
        var start = new TaskCompletionSource();
        var writing = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
        {
            var chat = client().GetReference("ChatData");
            await start.Task;
            for (var e = 0; e < EntriesEach; e++)
            {
                await chat.AppendRawJsonValueAsync(ChatEntryJson.Write($"penulis{w}", $"{w}-{e}", "3/1/2026 12:00:00 PM"));
                Interlocked.Increment(ref written);
            }
        })).ToArray();
        var watch = Stopwatch.StartNew();
        start.SetResult();
        await Task.WhenAll(writing);
        return (written / watch.Elapsed.TotalSeconds, written);
    }

    /// <summary>
    /// Time from the start of each write to its event at every subscriber, the subscribers spread over the servers; the
    /// processor time of the servers and of the subscribers (this process) per delivered event beside it.
    /// </summary>
    private static async Task<(Figures Latency, bool Delivered)> FanOutAsync(string label, HttpClient http, Uri[] nodes, TreeDatabase writer, Func<TimeSpan> serversCpu)
    {
        var arrivals = new ConcurrentDictionary<(int Subscriber, string Key), long>();
        var counts = new ConcurrentDictionary<string, int>();
        var complete = new ConcurrentDictionary<string, TaskCompletionSource>();
        TaskCompletionSource Completion(string key) => complete.GetOrAdd(key, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        var subscribers = Enumerable.Range(0, Subscribers).Select(i => StreamPeer.Open(http, nodes[i % nodes.Length], (key, at) =>
        {
            if (arrivals.TryAdd((i, key), at) && counts.AddOrUpdate(key, 1, (_, c) => c + 1) == Subscribers)
            {
                Completion(key).TrySetResult();
            }
        })).ToList();
        await Task.WhenAll(subscribers.Select(s => s.Opened)).WaitAsync(TimeSpan.FromSeconds(60));
        var chat = writer.GetReference("ChatData");
        // The first write only proves every stream is open.
        const int next = 1;
        await chat.Child(ChatKey.Format(next)).SetRawJsonValueAsync(ChatEntryJson.Write("pengukur", "mulai", "3/1/2026 12:00:00 PM"));
        var delivered = await Completion(ChatKey.Format(next)).Task.WaitAsync(TimeSpan.FromSeconds(60)).ContinueWith(t => t.IsCompletedSuccessfully);
        var (clientsAtStart, serversAtStart) = (Environment.CpuUsage.TotalTime, serversCpu());
        var latencies = new List<double>();
        // Where the time goes: the write's own answer, its first event anywhere, and the spread to its last.
        var (answers, firsts, spreads) = (new List<double>(), new List<double>(), new List<double>());
        for (var n = next + 1; n <= next + FanOutWrites && delivered; n++)
        {
            var key = ChatKey.Format(n);
            var started = Stopwatch.GetTimestamp();
            await chat.Child(key).SetRawJsonValueAsync(ChatEntryJson.Write("pengukur", $"pesan {n}", "3/1/2026 12:00:00 PM"));
            answers.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            delivered = await Completion(key).Task.WaitAsync(TimeSpan.FromSeconds(30)).ContinueWith(t => t.IsCompletedSuccessfully);
            var times = Enumerable.Range(0, delivered ? Subscribers : 0).Select(s => Stopwatch.GetElapsedTime(started, arrivals[(s, key)]).TotalMilliseconds).ToList();
            latencies.AddRange(times);
            if (times.Count > 0)
            {
                firsts.Add(times.Min());
                spreads.Add(times.Max() - times.Min());
            }
        }
        var events = Math.Max(1, latencies.Count);
        Console.WriteLine(FormattableString.Invariant(
            $"cluster {label} fan-out processor time per delivered event: servers {(serversCpu() - serversAtStart).TotalMicroseconds / events:0.0} us, subscribers {(Environment.CpuUsage.TotalTime - clientsAtStart).TotalMicroseconds / events:0.0} us"));
        subscribers.ForEach(s => s.Dispose());
        Console.WriteLine(new Figures($"cluster {label} fan-out, the write's answer", answers).Line());
        Console.WriteLine(new Figures($"cluster {label} fan-out, write to its first event", firsts).Line());
        Console.WriteLine(new Figures($"cluster {label} fan-out, first to last event of a write", spreads).Line());
        return (new Figures($"cluster {label} fan-out to {Subscribers} subscribers, write to event", latencies), delivered);
    }
}
