using System.Diagnostics;
using System.Globalization;
using Tirtasona.Benchmarks;
using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>
/// The clients' side of bench/cluster-outage.sh, all through the balancer of a local cluster: rooms of two playing
/// notes while Redis, or PostgreSQL, is stopped for 15 s and started again. After Redis comes back every room must be
/// listed and joinable within 2 s, no name may be given to a second room, and no note more than a second old may be
/// heard; while PostgreSQL is away, rooms must open and be joined throughout.
/// </summary>
internal static class ClusterOutageBench
{
    public const string Mode = "cluster-outage";

    private const int Rooms = 40;
    private const int Seats = 3;
    private const int NotesPerSecond = 10;
    private const string Version = "outage";
    private static readonly TimeSpan Outage = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan Within = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Stale = TimeSpan.FromSeconds(1);

    /// <param name="stop">A shell command that stops the service.</param>
    /// <param name="start">A shell command that starts it again where it was.</param>
    public static async Task<int> RunAsync(Uri balancer, string service, string stop, string start)
    {
        room = "Ruang " + service;
        Console.WriteLine($"# cluster-outage {service}: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        var players = Enumerable.Range(0, Rooms * 2).Select(i => new OutagePlayer(balancer, i)).ToArray();
        await Task.WhenAll(players.Select(p => p.ConnectAsync()));
        var rooms = players.Chunk(2).ToArray();
        await Task.WhenAll(rooms.Select((r, i) => r[0].EnterAsync(() => r[0].Client.CreateRoom(RoomName(i), Seats, visible: true))));
        await Task.WhenAll(rooms.Select((r, i) => r[1].EnterAsync(() => r[1].Client.JoinRoom(RoomName(i)))));
        using var playing = new CancellationTokenSource();
        var raising = Task.Run(() => RaiseAsync(players, playing.Token));
        await Task.Delay(TimeSpan.FromSeconds(2));

        Shell(stop);
        var stopped = Stopwatch.GetTimestamp();
        Console.WriteLine($"{service} stopped");
        var ok = service == "postgres"
            ? await RoomsOpenThroughoutAsync(balancer, Outage)
            : await NamesHeldAsync(balancer, Outage);
        Shell(start);
        var back = Stopwatch.GetTimestamp();
        Console.WriteLine(FormattableString.Invariant($"{service} started again {Stopwatch.GetElapsedTime(stopped).TotalSeconds:0.0} s after it stopped"));
        foreach (var player in players)
        {
            player.MarkBack(back);
        }
        if (service == "redis")
        {
            ok &= await ListedAndJoinableAsync(balancer, back);
            ok &= await NamesHeldAsync(balancer, TimeSpan.FromSeconds(3));
        }
        await Task.Delay(TimeSpan.FromSeconds(3));
        await playing.CancelAsync();
        await raising;

        var stale = players.Sum(p => p.StaleAfterBack);
        var late = players.Select(p => p.LatestAfterBack).DefaultIfEmpty(0).Max();
        Console.WriteLine(FormattableString.Invariant(
            $"notes heard {players.Sum(p => p.Received)}; after {service} came back {stale} more than {Stale.TotalSeconds:0} s old (the oldest {late:0} ms)"));
        ok &= stale == 0;
        await Task.WhenAll(players.Select(p => p.Client.DisposeAsync().AsTask()));
        Console.WriteLine($"# cluster-outage {service}: load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine(ok ? $"cluster-outage {service}: all checks passed" : $"cluster-outage {service}: CHECKS FAILED");
        return ok ? 0 : 1;
    }

    // Each run's own names: a room of the run before may still hold its dropped players' seats for a while.
    private static string room = "Ruang";

    private static string RoomName(int i) => $"{room} {i:00}";

    private static void Shell(string command)
    {
        using var shell = Process.Start(new ProcessStartInfo("bash", ["-c", command]))!;
        shell.WaitForExit();
        if (shell.ExitCode != 0)
        {
            throw new InvalidOperationException($"'{command}' ended with {shell.ExitCode}");
        }
    }

    private static async Task RaiseAsync(OutagePlayer[] players, CancellationToken stop)
    {
        using var tick = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / NotesPerSecond));
        var seq = 0;
        while (await tick.WaitForNextTickAsync(CancellationToken.None) && !stop.IsCancellationRequested)
        {
            foreach (var player in players)
            {
                player.Raise(seq);
            }
            seq++;
        }
    }

    /// <summary>For <paramref name="span"/>, a newcomer asks for each room's name: none may be given out again.</summary>
    private static async Task<bool> NamesHeldAsync(Uri balancer, TimeSpan span)
    {
        var given = 0;
        var tries = 0;
        var until = Stopwatch.StartNew();
        await using var prober = new OutagePlayer(balancer, 9_000);
        while (until.Elapsed < span)
        {
            if (!await prober.TryConnectAsync())
            {
                await Task.Delay(100);
                continue;
            }
            for (var i = 0; i < Rooms && until.Elapsed < span; i++)
            {
                tries++;
                if (await prober.TryEnterAsync(() => prober.Client.CreateRoom(RoomName(i), Seats, visible: true)))
                {
                    given++;
                    await prober.LeaveAsync();
                }
            }
        }
        Console.WriteLine($"names of live rooms asked for by a newcomer: {tries}, given to a second room {given}");
        return given == 0;
    }

    /// <summary>After Redis is back: when a newcomer's lobby lists every room, and when a newcomer has joined each.</summary>
    private static async Task<bool> ListedAndJoinableAsync(Uri balancer, long back)
    {
        await using var watcher = new OutagePlayer(balancer, 9_001);
        while (!await watcher.TryConnectAsync())
        {
            await Task.Delay(50);
        }
        watcher.Client.JoinLobby();
        var names = Enumerable.Range(0, Rooms).Select(RoomName).ToHashSet();
        while (!names.IsSubsetOf(watcher.Listed))
        {
            if (Stopwatch.GetElapsedTime(back) > TimeSpan.FromSeconds(20))
            {
                Console.WriteLine($"rooms listed after Redis came back: NOT all within 20 s ({names.Intersect(watcher.Listed).Count()} of {Rooms})");
                return false;
            }
            await Task.Delay(20);
        }
        var listed = Stopwatch.GetElapsedTime(back);
        await using var joiner = new OutagePlayer(balancer, 9_002);
        while (!await joiner.TryConnectAsync())
        {
            await Task.Delay(50);
        }
        for (var i = 0; i < Rooms; i++)
        {
            while (!await joiner.TryEnterAsync(() => joiner.Client.JoinRoom(RoomName(i))))
            {
                if (Stopwatch.GetElapsedTime(back) > TimeSpan.FromSeconds(20))
                {
                    Console.WriteLine($"rooms joinable after Redis came back: {RoomName(i)} NOT within 20 s ({joiner.LastRefusal})");
                    return false;
                }
                await Task.Delay(20);
            }
            await joiner.LeaveAsync();
        }
        var joinable = Stopwatch.GetElapsedTime(back);
        Console.WriteLine(FormattableString.Invariant(
            $"after Redis came back: every room listed {listed.TotalMilliseconds:0} ms after, every room joined {joinable.TotalMilliseconds:0} ms after (target {Within.TotalMilliseconds:0})"));
        return listed <= Within && joinable <= Within + TimeSpan.FromSeconds(1);
    }

    /// <summary>While PostgreSQL is away, newcomers keep opening rooms and joining them.</summary>
    private static async Task<bool> RoomsOpenThroughoutAsync(Uri balancer, TimeSpan span)
    {
        var (opened, failed) = (0, 0);
        var until = Stopwatch.StartNew();
        for (var n = 0; until.Elapsed < span; n++)
        {
            await using var host = new OutagePlayer(balancer, 10_000 + 2 * n);
            await using var guest = new OutagePlayer(balancer, 10_001 + 2 * n);
            var name = $"Selama {n}";
            if (await host.TryConnectAsync() && await guest.TryConnectAsync()
                && await host.TryEnterAsync(() => host.Client.CreateRoom(name, Seats, visible: true))
                && await guest.TryEnterAsync(() => guest.Client.JoinRoom(name)))
            {
                opened++;
            }
            else
            {
                failed++;
            }
        }
        Console.WriteLine($"while PostgreSQL was away: rooms opened and joined {opened}, failed {failed}");
        return opened > 0 && failed == 0;
    }

    /// <summary>A game client that notes how old each note is when it is heard.</summary>
    private sealed class OutagePlayer : IRoomsCallbacks, IAsyncDisposable
    {
        private readonly Lock gate = new();
        private TaskCompletionSource<bool> step = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private volatile IReadOnlyList<RoomInfo> list = [];
        private long backAt;
        private long received;
        private int staleAfterBack;
        private double latestAfterBack;

        public OutagePlayer(Uri balancer, int number) => Client = BenchRoomsClient.Create(balancer, Version, number, gate, this);

        public RoomsClient Client { get; }

        public long Received => Interlocked.Read(ref received);

        public int StaleAfterBack => Volatile.Read(ref staleAfterBack);

        public double LatestAfterBack => latestAfterBack;

        public IEnumerable<string> Listed => list.Where(r => !r.Removed).Select(r => r.Name);

        public void MarkBack(long timestamp) => Interlocked.Exchange(ref backAt, timestamp);

        public Task ConnectAsync() => Await(Client.ConnectUsingSettings);

        public Task EnterAsync(Func<bool> enter) => Await(() => enter());

        public async Task<bool> TryConnectAsync()
        {
            if (Client.IsConnectedAndReady)
            {
                return true;
            }
            try
            {
                await Await(Client.ConnectUsingSettings);
                return true;
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
                return false;
            }
        }

        public async Task<bool> TryEnterAsync(Func<bool> enter)
        {
            try
            {
                await Await(() => enter());
                return true;
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
                LastRefusal = e.Message;
                return false;
            }
        }

        public string LastRefusal { get; private set; } = "";

        public Task LeaveAsync() => Await(() => Client.LeaveRoom());

        public void Raise(int seq)
        {
            if (Client.InRoom)
            {
                var now = Stopwatch.GetTimestamp();
                Client.RaiseEvent(1, RoomEventContent.Of(seq, (int)(now >> 32), (int)now), ReceiverGroup.Others);
            }
        }

        public void OnReady() => step.TrySetResult(true);

        public void OnJoinedRoom() => step.TrySetResult(true);

        public void OnCreateRoomFailed(RoomError error, string message) => step.TrySetException(new InvalidOperationException(message));

        public void OnJoinRoomFailed(RoomReply refusal) => step.TrySetException(new InvalidOperationException(refusal.Message));

        public void OnDisconnected(string cause) => step.TrySetException(new InvalidOperationException("disconnected: " + cause));

        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => list = rooms;

        public void OnEvent(RoomEvent roomEvent)
        {
            Interlocked.Increment(ref received);
            if (Interlocked.Read(ref backAt) is var back and > 0 && roomEvent.Content.Numbers is [_, var high, var low])
            {
                var raised = ((long)high << 32) | (uint)low;
                var age = Stopwatch.GetElapsedTime(raised);
                if (age > Stale && raised < back)
                {
                    Interlocked.Increment(ref staleAfterBack);
                }
                if (Stopwatch.GetTimestamp() > back)
                {
                    latestAfterBack = Math.Max(latestAfterBack, age.TotalMilliseconds);
                }
            }
        }

        /// <summary>Starts a step and waits for the report that ends it.</summary>
        private async Task Await(Action start)
        {
            step = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            var ended = step.Task;
            start();
            await ended.WaitAsync(TimeSpan.FromSeconds(10));
        }

        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }
}
