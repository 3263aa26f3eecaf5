using System.Diagnostics;
using Tirtasona.Benchmarks;
using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>
/// The rooms hub under a full house, the server in its own process: 1,000 connections watch the lobby while rooms
/// open and close, and each must hold the final room list within a second of the last change; then the same
/// connections fill 100 rooms of 10 and each raises 20 notes a second, timed from raise to delivery at every other
/// player of its room, with every note counted and its order per sender checked.
/// </summary>
internal static class RoomsBench
{
    private const int Rooms = 100;
    private const int PlayersPerRoom = RoomsProtocol.MaxPlayers;
    private const int Players = Rooms * PlayersPerRoom;
    private const int NotesPerSecond = 20;
    private const int WarmupNotes = 2 * NotesPerSecond;
    private const int Notes = WarmupNotes + 10 * NotesPerSecond;
    private const string Version = "bench";

    public static async Task<bool> RunAsync()
    {
        // The figures depend on what else the machine runs: its load goes beside them.
        Console.WriteLine($"# rooms: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        await using var server = await ServerProgram.StartServerAsync(ServerProgram.RaisedLimits());
        var players = Enumerable.Range(0, Players).Select(i => new Player(server.Address, i)).ToArray();
        try
        {
            await Task.WhenAll(players.Select(p => p.ConnectAsync()));
            var lobbyMet = await LobbyAsync(server.Address, players);
            var notesMet = await NotesAsync(players);
            Console.WriteLine($"# rooms: load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
            return lobbyMet && notesMet;
        }
        finally
        {
            await Task.WhenAll(players.Select(p => p.Client.DisposeAsync().AsTask()));
        }
    }

    private static async Task<bool> LobbyAsync(Uri server, Player[] players)
    {
        foreach (var p in players)
        {
            p.Client.JoinLobby();
        }
        await Until(() => players.All(p => p.Lists > 0), "every player in the lobby");

        // Twenty hosts open and close rooms for three seconds; ten rooms stay open.
        var hosts = Enumerable.Range(0, 20).Select(i => new Player(server, 10_000 + i)).ToArray();
        await Task.WhenAll(hosts.Select(h => h.ConnectAsync()));
        var churn = Stopwatch.StartNew();
        var round = 0;
        while (churn.Elapsed < TimeSpan.FromSeconds(3))
        {
            await Task.WhenAll(hosts.Select(h => h.EnterAsync(() => h.Client.CreateRoom($"Ruang {h.Number} {round}", PlayersPerRoom, visible: true))));
            await Task.WhenAll(hosts.Select(h => h.LeaveAsync()));
            round++;
        }
        // Timed from the moment the last rooms are asked for: their update may overtake the answers.
        var lastChange = Stopwatch.GetTimestamp();
        await Task.WhenAll(hosts.Take(10).Select(h => h.EnterAsync(() => h.Client.CreateRoom($"Tetap {h.Number}", PlayersPerRoom, visible: true))));
        var final = hosts.Take(10).Select(h => $"Tetap {h.Number}").ToHashSet();

        await Until(() => players.All(p => p.Holds(final)), "the final list everywhere", TimeSpan.FromSeconds(10));
        var arrivals = players.Select(p => Stopwatch.GetElapsedTime(lastChange, p.FinalAt(final)).TotalMilliseconds).ToList();
        var figures = new Figures($"rooms_lobby_{Players}_watchers_last_rooms_asked_to_final_list_after_{round}_rounds", arrivals);
        Console.WriteLine(figures.Line());
        await Task.WhenAll(hosts.Select(h => h.Client.DisposeAsync().AsTask()));
        return figures.Max < 1000;
    }

    private static async Task<bool> NotesAsync(Player[] players)
    {
        var rooms = players.Chunk(PlayersPerRoom).ToArray();
        await Task.WhenAll(rooms.Select(r => r[0].EnterAsync(() => r[0].Client.CreateRoom($"Bench {r[0].Number}", PlayersPerRoom, visible: true))));
        await Task.WhenAll(rooms.SelectMany(r => r.Skip(1).Select(p => p.EnterAsync(() => p.Client.JoinRoom($"Bench {r[0].Number}")))));
        await Until(() => players.All(p => p.Client.CurrentRoom?.PlayerCount == PlayersPerRoom), "full rooms");

        // Every 5 ms a tenth of the players raise their next note, so each raises one every 50 ms.
        var started = Stopwatch.GetTimestamp();
        for (var tick = 0; tick < Notes * 10; tick++)
        {
            var due = started + tick * Stopwatch.Frequency / (NotesPerSecond * 10);
            if (Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due) is { TotalMilliseconds: > 0 } wait)
            {
                await Task.Delay(wait);
            }
            var seq = tick / 10;
            for (var i = tick % 10; i < Players; i += 10)
            {
                players[i].Raise(seq);
            }
        }
        var expected = (long)Notes * (PlayersPerRoom - 1);
        await Until(() => players.All(p => p.Received >= expected), "every note", TimeSpan.FromSeconds(30));
        await Task.Delay(500);

        var lost = players.Sum(p => expected - p.Received);
        var disorder = players.Sum(p => p.OutOfOrder);
        var refused = players.Sum(p => p.Refused);
        var latencies = players.SelectMany(p => p.Latencies).ToList();
        var figures = new Figures($"rooms_{Rooms}x{PlayersPerRoom}_at_{NotesPerSecond}_notes_a_second_raise_to_delivery", latencies);
        Console.WriteLine(figures.Line());
        Console.WriteLine($"rooms_notes delivered {players.Sum(p => p.Received)} of {expected * Players}, lost {lost}, out of order {disorder}, refused {refused}");
        return figures.P99 < 5 && lost == 0 && disorder == 0 && refused == 0;
    }

    private static async Task Until(Func<bool> done, string what, TimeSpan? patience = null)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > (patience ?? TimeSpan.FromSeconds(120)))
            {
                throw new TimeoutException("still waiting for " + what);
            }
            await Task.Delay(10);
        }
    }

    /// <summary>One connection with what it heard.</summary>
    private sealed class Player : IRoomsCallbacks
    {
        // Reports come one at a time (the dispatcher's lock), so plain collections do.
        private readonly Dictionary<int, int> lastSeq = new();
        private TaskCompletionSource step = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private volatile IReadOnlyList<RoomInfo> list = [];
        private long listAt;
        private int lists;
        private long received;
        private int outOfOrder;
        private int refused;

        public Player(Uri server, int number)
        {
            Number = number;
            // Reports run at once, one at a time per client, as the game's frame loop would run them.
            var gate = new object();
            Client = new RoomsClient(server, new RoomsClientOptions
            {
                Dispatcher = action =>
                {
                    lock (gate)
                    {
                        action();
                    }
                },
            })
            {
                GameVersion = Version,
                NickName = "P" + number,
            };
            Client.AddCallbackTarget(this);
        }

        public int Number { get; }
        public RoomsClient Client { get; }
        public int Lists => Volatile.Read(ref lists);
        public long Received => Interlocked.Read(ref received);
        public int OutOfOrder => outOfOrder;
        public int Refused => refused;
        public List<double> Latencies { get; } = new(Notes * PlayersPerRoom);

        public Task ConnectAsync() => Await(Client.ConnectUsingSettings);

        public Task EnterAsync(Func<bool> enter) => Await(() => enter());

        public Task LeaveAsync() => Await(() => Client.LeaveRoom());

        public void Raise(int seq)
        {
            var now = Stopwatch.GetTimestamp();
            Client.RaiseEvent(1, RoomEventContent.Of(0, seq % 7, seq, (int)(now >> 32), (int)now), ReceiverGroup.Others);
        }

        public bool Holds(IReadOnlySet<string> names) => list.Count == names.Count && list.All(r => names.Contains(r.Name));

        public long FinalAt(IReadOnlySet<string> names) => Holds(names) ? Interlocked.Read(ref listAt) : long.MaxValue;

        public void OnReady() => step.TrySetResult();

        public void OnJoinedRoom() => step.TrySetResult();

        public void OnLeftRoom() => step.TrySetResult();

        public void OnCreateRoomFailed(RoomError error, string message) => step.TrySetException(new InvalidOperationException(message));

        public void OnJoinRoomFailed(RoomError error, string message) => step.TrySetException(new InvalidOperationException(message));

        public void OnDisconnected(string cause) => step.TrySetException(new InvalidOperationException("disconnected: " + cause));

        public void OnEventRefused(string reason) => Interlocked.Increment(ref refused);

        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
        {
            list = rooms.Where(r => !r.Removed).ToList();
            Interlocked.Exchange(ref listAt, Stopwatch.GetTimestamp());
            Interlocked.Increment(ref lists);
        }

        public void OnEvent(RoomEvent roomEvent)
        {
            var arrived = Stopwatch.GetTimestamp();
            if (roomEvent.Content.Numbers is not [_, _, var seq, var high, var low])
            {
                return;
            }
            var raised = ((long)high << 32) | (uint)low;
            if (lastSeq.TryGetValue(roomEvent.SenderId, out var last) && seq != last + 1)
            {
                Interlocked.Increment(ref outOfOrder);
            }
            lastSeq[roomEvent.SenderId] = seq;
            Interlocked.Increment(ref received);
            if (seq >= WarmupNotes)
            {
                Latencies.Add(Stopwatch.GetElapsedTime(raised, arrived).TotalMilliseconds);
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
    }
}
