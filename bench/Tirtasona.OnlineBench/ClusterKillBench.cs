using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tirtasona.Benchmarks;
using Tirtasona.Online.Chat;
using Tirtasona.Online.Database;
using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>
/// The clients' side of bench/cluster-kill.sh, all through the balancer: chat writers, event streams on the chat, and
/// players in full rooms of two raising events, while one server is killed with SIGKILL. Checks that every
/// acknowledged write is stored exactly once, that every stream is back within 5 s, that every player whose room
/// connection the kill dropped takes its own seat back within 2 s (the slowest is printed) and hears its room again,
/// and that the lobby lists every room, full, and counts the players online right.
/// </summary>
internal static class ClusterKillBench
{
    public const string Mode = "cluster-kill";

    private const int Writers = 10;

    // Each writer's pace: a busy chat, not a flood. Every stream that reconnects reads the whole chat again, and the
    // chat is not trimmed here (every write is checked), so a flood would measure reading it rather than reconnecting.
    private const int WritesPerSecondEach = 25;
    private const int Streams = 100;
    private const int Rooms = 40;
    private const int PlayersPerRoom = 2;
    private const int EventsPerSecond = 10;
    private const string Version = "kill";
    private static readonly TimeSpan BeforeKill = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan AfterKill = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan Back = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan SeatBack = TimeSpan.FromSeconds(2);

    public static async Task<int> RunAsync(Uri balancer, int victim)
    {
        Console.WriteLine($"# cluster-kill: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024 }) { Timeout = Timeout.InfiniteTimeSpan };
        TreeDatabase Client() => new(balancer, new TreeDatabaseOptions { Http = http, Dispatcher = action => action(), RequestTimeout = TimeSpan.FromSeconds(5) });

        using var streamClient = Client();
        var streams = Enumerable.Range(0, Streams).Select(_ => new ChatStream(streamClient)).ToArray();
        var players = Enumerable.Range(0, Rooms * PlayersPerRoom).Select(i => new KillPlayer(balancer, i)).ToArray();
        var rooms = players.Chunk(PlayersPerRoom).ToArray();
        // The hosts first, so that the balancer spreads them and with them their rooms: a room lives on its host's
        // server, where its other players are sent, so the kill empties some rooms and leaves the others whole.
        await Task.WhenAll(rooms.Select(r => r[0].ConnectAsync()));
        await Task.WhenAll(rooms.SelectMany(r => r.Skip(1)).Select(p => p.ConnectAsync()));
        await Task.WhenAll(rooms.Select((r, i) => r[0].EnterAsync(() => r[0].Client.CreateRoom(RoomName(i), PlayersPerRoom, visible: true))));
        await Task.WhenAll(rooms.SelectMany((r, i) => r.Skip(1).Select(p => p.EnterAsync(() => p.Client.JoinRoom(RoomName(i))))));

        using var stop = new CancellationTokenSource();
        using var writerClient = Client();
        var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(() => WriteAsync(writerClient, w, stop.Token))).ToArray();
        var raising = Task.Run(() => RaiseAsync(players, stop.Token));
        await Task.Delay(BeforeKill);

        Process.GetProcessById(victim).Kill();
        var killed = Stopwatch.GetTimestamp();
        foreach (var stream in streams)
        {
            stream.MarkKill(killed);
        }
        foreach (var player in players)
        {
            player.MarkKill(killed);
        }
        var lobby = CheckLobbyAsync(balancer, rooms, players.Length, killed);
        await Task.Delay(AfterKill);
        await stop.CancelAsync();
        var written = (await Task.WhenAll(writers)).SelectMany(w => w).ToList();
        await raising;

        var ok = true;
        ok &= await CheckStoredOnceAsync(writerClient, written);
        ok &= CheckBack("event streams", streams.Select(s => s.BackAfter).ToList(), streams.Length, Back);
        var dropped = players.Where(p => p.Dropped).ToList();
        ok &= CheckBack($"room connections dropped by the kill ({dropped.Count} of {players.Length}), in their own seats again",
            dropped.Select(p => p.SeatBackAfter).ToList(), dropped.Count, SeatBack);
        var deaf = dropped.Count(p => p.ReceivedSinceBack == 0);
        Console.WriteLine($"players back in their seats who heard their room again: {dropped.Count - deaf} of {dropped.Count}; " +
                          $"rooms whose players were all on the dead server: {rooms.Count(r => r.All(p => p.Dropped))} of {rooms.Length}");
        foreach (var player in dropped.Where(p => p.SeatBackAfter is null || p.ReceivedSinceBack == 0))
        {
            Console.WriteLine($"  not back in its seat, or deaf: {player.Client.NickName}: {player.Told()}");
        }
        ok &= deaf == 0 && dropped.Count > 0 && dropped.Count < players.Length;
        ok &= await lobby;
        Console.WriteLine($"room events delivered during the run {players.Sum(p => p.Received)}, refused {players.Sum(p => p.Refused)}");

        await Task.WhenAll(players.Select(p => p.Client.DisposeAsync().AsTask()));
        foreach (var stream in streams)
        {
            stream.Dispose();
        }
        Console.WriteLine($"# cluster-kill: load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine(ok ? "cluster-kill: all checks passed" : "cluster-kill: CHECKS FAILED");
        return ok ? 0 : 1;
    }

    private static string RoomName(int i) => $"Ruang {i:00}";

    /// <summary>Writes entries until stopped; returns each write's message and why it failed, null when the server acknowledged it.</summary>
    private static async Task<List<(string Message, string? Failure)>> WriteAsync(TreeDatabase client, int writer, CancellationToken stop)
    {
        var chat = client.GetReference("ChatData");
        var written = new List<(string, string?)>();
        using var pace = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / WritesPerSecondEach));
        for (var i = 0; !stop.IsCancellationRequested && await pace.WaitForNextTickAsync(CancellationToken.None); i++)
        {
            var message = $"w{writer}-{i}";
            try
            {
                await chat.AppendRawJsonValueAsync(ChatEntryJson.Write($"W{writer}", message, "1/1/2021 9:00:00 AM"));
                written.Add((message, null));
            }
            catch (DatabaseException e)
            {
                // Refused or unanswered: it may or may not be stored, but never twice.
                written.Add((message, e.Status == 0 ? "no answer" : e.Status.ToString(CultureInfo.InvariantCulture)));
            }
        }
        return written;
    }

    private static async Task RaiseAsync(KillPlayer[] players, CancellationToken stop)
    {
        using var tick = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / EventsPerSecond));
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

    private static async Task<bool> CheckStoredOnceAsync(TreeDatabase client, List<(string Message, string? Failure)> written)
    {
        var snapshot = await client.GetReference("ChatData").GetValueAsync();
        var stored = new Dictionary<string, int>();
        using (var document = JsonDocument.Parse(snapshot.GetRawJsonValue() ?? "{}"))
        {
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                var message = entry.Value.GetProperty("Message").GetString() ?? "";
                stored[message] = stored.GetValueOrDefault(message) + 1;
            }
        }
        var acknowledged = written.Where(w => w.Failure is null).Select(w => w.Message).ToList();
        var lost = acknowledged.Count(m => !stored.ContainsKey(m));
        var twice = stored.Count(s => s.Value > 1);
        var failedStored = written.Count(w => w.Failure is not null && stored.ContainsKey(w.Message));
        var failures = string.Join(", ", written.Where(w => w.Failure is not null).GroupBy(w => w.Failure).Select(g => $"{g.Count()} {g.Key}"));
        Console.WriteLine($"chat writes {written.Count}: acknowledged {acknowledged.Count}, failed {written.Count - acknowledged.Count} " +
                          $"({failures}; {failedStored} of those stored without an answer); acknowledged but lost {lost}, stored twice {twice}");
        return lost == 0 && twice == 0 && acknowledged.Count > 0;
    }

    private static bool CheckBack(string what, List<double?> backAfter, int count, TimeSpan within)
    {
        var back = backAfter.Where(b => b.HasValue).Select(b => b!.Value).ToList();
        var slowest = back.Count > 0 ? back.Max() : double.NaN;
        Console.WriteLine(FormattableString.Invariant(
            $"{what}: {back.Count} of {count} back through the balancer, the slowest {slowest:0} ms after the kill{(back.Count > 0 ? $", median {Figures.Percentile(back, 50):0} ms" : "")} (target {within.TotalSeconds:0} s)"));
        return back.Count == count && slowest <= within.TotalMilliseconds;
    }

    /// <summary>
    /// A lobby watcher that connects after the kill must soon see every room, full (the dead server's players' seats
    /// are held for them, and taken back), and everyone online counted.
    /// </summary>
    private static async Task<bool> CheckLobbyAsync(Uri balancer, KillPlayer[][] rooms, int players, long killed)
    {
        Dictionary<string, int> Expected() => rooms.Select((r, i) => (Name: RoomName(i), r.Length)).ToDictionary(r => r.Name, r => r.Length);
        await using var watcher = new KillPlayer(balancer, 9_999);
        // A first try that the balancer sends to the dead server before its health check fails is tried again.
        watcher.MarkKill(killed);
        await watcher.ConnectAsync();
        watcher.Client.JoinLobby();
        // Each player is connected again, in its seat, plus the watcher: judged once every dropped player is back (the
        // list and the count were right before the kill too).
        var online = players + 1;
        var expected = Expected();
        bool AllBack() => rooms.SelectMany(r => r).Any(p => p.Dropped) && rooms.SelectMany(r => r).All(p => !p.Dropped || p.SeatBackAfter is not null);
        while (!AllBack() || !watcher.ListIs(expected = Expected()) || watcher.Client.CountOfPlayers != online)
        {
            if (Stopwatch.GetElapsedTime(killed) > TimeSpan.FromSeconds(20))
            {
                Console.WriteLine($"lobby after the kill: NOT right within 20 s; lists {watcher.ListText()}, {watcher.Client.CountOfPlayers} online " +
                                  $"(expected {expected.Count} rooms, {online} online)");
                return false;
            }
            await Task.Delay(20);
        }
        var after = Stopwatch.GetElapsedTime(killed).TotalMilliseconds;
        Console.WriteLine(FormattableString.Invariant(
            $"lobby after the kill: {expected.Count} of {rooms.Length} rooms listed, full, {online} online, right {after:0} ms after the kill"));
        return true;
    }

    /// <summary>A chat stream: when after the kill it first delivers an entry newer than every one it had.</summary>
    private sealed class ChatStream : IDisposable
    {
        private readonly ChildAddedSubscription subscription;
        private long newest;
        private long keyAtKill = long.MaxValue;
        private long killedAt;
        private long backAt;

        public ChatStream(TreeDatabase client) => subscription = client.GetReference("ChatData").SubscribeChildAdded((_, e) =>
        {
            if (e.Snapshot?.Key is not { } key || !long.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                return;
            }
            if (number > Interlocked.Read(ref keyAtKill) && Interlocked.Read(ref backAt) == 0)
            {
                Interlocked.Exchange(ref backAt, Stopwatch.GetTimestamp());
            }
            if (number > Interlocked.Read(ref newest))
            {
                Interlocked.Exchange(ref newest, number);
            }
        });

        public double? BackAfter => Interlocked.Read(ref backAt) is var at and > 0 ? Stopwatch.GetElapsedTime(killedAt, at).TotalMilliseconds : null;

        public void MarkKill(long timestamp)
        {
            killedAt = timestamp;
            Interlocked.Exchange(ref keyAtKill, Interlocked.Read(ref newest));
        }

        public void Dispose() => subscription.Dispose();
    }

    /// <summary>
    /// A game client in a room. Its dropped connection comes back by itself and takes the seat back; should it be
    /// reported lost, it connects again at once, as the game does when the player opens the lobby again after the
    /// lost-connection notice, and again every 100 ms until one is ready (and counts as not back in its seat).
    /// </summary>
    private sealed class KillPlayer : IRoomsCallbacks, IAsyncDisposable
    {
        private readonly Lock gate = new();
        private TaskCompletionSource step = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private volatile IReadOnlyList<RoomInfo> list = [];
        private long killedAt;
        private long droppedAt;
        private long backAt;
        private long seatBackAt;
        private readonly List<string> told = [];
        private long received;
        private long receivedSinceBack;
        private int refused;
        private int attempts;

        public KillPlayer(Uri balancer, int number)
        {
            Client = BenchRoomsClient.Create(balancer, Version, number, gate, this, line =>
            {
                if (killedAt != 0)
                {
                    lock (told)
                    {
                        told.Add(FormattableString.Invariant($"{Stopwatch.GetElapsedTime(killedAt).TotalMilliseconds:0} ms {line}"));
                    }
                }
            });
        }

        public RoomsClient Client { get; }

        public bool Dropped => Interlocked.Read(ref droppedAt) > 0;

        public double? BackAfter => Interlocked.Read(ref backAt) is var at and > 0 ? Stopwatch.GetElapsedTime(killedAt, at).TotalMilliseconds : null;

        public double? SeatBackAfter => Interlocked.Read(ref seatBackAt) is var at and > 0 ? Stopwatch.GetElapsedTime(killedAt, at).TotalMilliseconds : null;

        public long Received => Interlocked.Read(ref received);

        public long ReceivedSinceBack => Interlocked.Read(ref receivedSinceBack);

        /// <summary>What the client logged after the kill, each line with its time since the kill.</summary>
        public string Told()
        {
            lock (told)
            {
                return string.Join(" | ", told);
            }
        }

        public int Refused => Volatile.Read(ref refused);

        public Task ConnectAsync() => Await(Client.ConnectUsingSettings);

        public Task EnterAsync(Func<bool> enter) => Await(() => enter());

        public void MarkKill(long timestamp) => killedAt = timestamp;

        public void Raise(int seq)
        {
            if (Client.InRoom)
            {
                Client.RaiseEvent(1, RoomEventContent.Of(0, seq % 7, seq), ReceiverGroup.Others);
            }
        }

        public bool ListIs(IReadOnlyDictionary<string, int> expected)
        {
            var now = list;
            return now.Count == expected.Count && now.All(r => expected.TryGetValue(r.Name, out var count) && count == r.PlayerCount);
        }

        public string ListText() => string.Join(", ", list.Select(r => $"{r.Name}:{r.PlayerCount}"));

        public void OnReady()
        {
            if (killedAt != 0 && Dropped && Interlocked.Read(ref backAt) == 0)
            {
                Interlocked.Exchange(ref backAt, Stopwatch.GetTimestamp());
            }
            step.TrySetResult();
        }

        public void OnJoinedRoom() => step.TrySetResult();

        public void OnCreateRoomFailed(RoomError error, string message) => step.TrySetException(new InvalidOperationException(message));

        public void OnJoinRoomFailed(RoomReply refusal) => step.TrySetException(new InvalidOperationException(refusal.Message));

        /// <summary>A connection that drops may come back by itself (through the balancer) before the game hears of a disconnection.</summary>
        public void OnReconnecting()
        {
            if (killedAt != 0 && !Dropped)
            {
                Interlocked.Exchange(ref droppedAt, Stopwatch.GetTimestamp());
            }
        }

        public void OnReconnected(bool keptSeat)
        {
            if (killedAt != 0 && Dropped && Interlocked.Read(ref backAt) == 0)
            {
                Interlocked.Exchange(ref backAt, Stopwatch.GetTimestamp());
                if (keptSeat && Client.InRoom)
                {
                    Interlocked.Exchange(ref seatBackAt, Stopwatch.GetTimestamp());
                }
            }
        }

        public void OnDisconnected(string cause)
        {
            if (killedAt == 0)
            {
                step.TrySetException(new InvalidOperationException("disconnected before the kill: " + cause));
                return;
            }
            if (!Dropped)
            {
                Interlocked.Exchange(ref droppedAt, Stopwatch.GetTimestamp());
            }
            var wait = attempts++ == 0 ? TimeSpan.Zero : TimeSpan.FromMilliseconds(100);
            _ = Task.Run(async () =>
            {
                await Task.Delay(wait);
                lock (gate)
                {
                    Client.ConnectUsingSettings();
                }
            });
        }

        public void OnEventRefused(string reason) => Interlocked.Increment(ref refused);

        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => list = rooms.Where(r => !r.Removed).ToList();

        public void OnEvent(RoomEvent roomEvent)
        {
            Interlocked.Increment(ref received);
            if (Interlocked.Read(ref seatBackAt) != 0)
            {
                Interlocked.Increment(ref receivedSinceBack);
            }
        }

        /// <summary>Starts a step and waits for the report that ends it.</summary>
        private async Task Await(Action start)
        {
            step = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var ended = step.Task;
            start();
            await ended.WaitAsync(TimeSpan.FromSeconds(60));
        }

        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }
}
