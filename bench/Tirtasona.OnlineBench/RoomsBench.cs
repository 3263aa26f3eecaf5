using System.Diagnostics;
using Tirtasona.Benchmarks;
using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>
/// The rooms hub under a full house, the server in its own process: 1,000 game clients watch the lobby while rooms
/// open and close, and each must hold the final room list within a second of the last change; then 1,000 players
/// fill 100 rooms of 10 and each raises 20 notes a second, timed from raise to delivery at every other player of
/// its room, with every note counted and its order per sender checked. The players of the notes are lean
/// <see cref="WirePeer"/>s, so that the figure is the server's relay and not a thousand client libraries sharing
/// the machine with it; <c>rooms-game-client</c> runs the notes with the game's own client instead.
/// </summary>
internal static class RoomsBench
{
    private const int Rooms = 100;
    private const int PlayersPerRoom = RoomsProtocol.MaxPlayers;
    private const int Players = Rooms * PlayersPerRoom;
    private const int NotesPerSecond = 20;
    private const int WarmupNotes = 2 * NotesPerSecond;
    private const int Notes = WarmupNotes + 10 * NotesPerSecond;
    private const int NotesHeard = Notes * (PlayersPerRoom - 1);
    private const string Version = "bench";

    public static async Task<bool> RunAsync()
    {
        // The figures depend on what else the machine runs: its load goes beside them.
        Console.WriteLine($"# rooms: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        await using var server = await ServerProgram.StartServerAsync(ServerProgram.RaisedLimits());
        var lobbyMet = await WithPlayersAsync(Players, i => GamePlayer.ConnectAsync(server.Address, i), players => LobbyAsync(server.Address, players));
        var notesMet = await RelayAsync(Rooms, "wire_peers", [server]) is { Notes.P99: < 5 };
        Console.WriteLine($"rooms_server_peak_resident_mb {server.PeakResidentBytes() / (1024.0 * 1024):F0}");
        Console.WriteLine($"# rooms: load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
        return lobbyMet && notesMet;
    }

    /// <summary>
    /// The notes of twice the full house, 2,000 players in 200 rooms, on one server with the deployment's collector
    /// settings: whether the heap's hard limit leaves room for them, and the server's peak memory beside it.
    /// </summary>
    public static async Task<bool> RunTwiceTheHouseAsync()
    {
        Console.WriteLine($"# rooms-2000: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        await using var server = await ServerProgram.StartServerAsync(ServerProgram.RaisedLimits());
        var relay = await RelayAsync(2 * Rooms, "2000_players_one_server", [server]);
        Console.WriteLine($"rooms_2000_server_peak_resident_mb {server.PeakResidentBytes() / (1024.0 * 1024):F0}, resident at end {server.ResidentBytes() / (1024.0 * 1024):F0}");
        Console.WriteLine($"# rooms-2000: load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
        return relay is not null;
    }

    /// <summary>The notes alone, raised and heard by the game's own client.</summary>
    public static async Task<bool> RunWithGameClientsAsync()
    {
        Console.WriteLine($"# rooms-game-client: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        await using var server = await ServerProgram.StartServerAsync(ServerProgram.RaisedLimits());
        var notesMet = await WithPlayersAsync(Players, i => GamePlayer.ConnectAsync(server.Address, i), players => NotesAsync(() => new ProcessorTimes(server), "game_clients", players)) is { Notes.P99: < 5 };
        Console.WriteLine($"# rooms-game-client: load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
        return notesMet;
    }

    /// <summary>
    /// The notes of the full house, each player from an address of its own, with the server's own bounds, while fifty
    /// connections attack the hub (<see cref="RoomAttacks"/>): the relay's figures must hold and the server stay under 400 MB.
    /// </summary>
    public static async Task<bool> RunUnderAttackAsync()
    {
        Console.WriteLine($"# rooms-attack: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        await using var server = await ServerProgram.StartServerAsync(ServerProgram.RaisedRateLimits());
        // The same notes first without the attack, once to warm the server up and once for the machine's figure of the moment.
        Task<Relay?> RunNotes(string kind) => WithPlayersAsync(Players,
            // A version of each run's own: the rooms of the run before may not all be gone yet.
            i => WirePeer.ConnectAsync(server.Address, Version + kind, i, WarmupNotes, NotesHeard, LoopbackClients.Handler(1, i)),
            players => NotesAsync(() => new ProcessorTimes(server), kind, players));
        await RunNotes("warm_up");
        await RunNotes("wire_peers_own_addresses");
        Console.WriteLine($"rooms_attack_server_resident_mb before the attack {server.ResidentBytes() / (1024.0 * 1024):F0}, peak so far {server.PeakResidentBytes() / (1024.0 * 1024):F0}");
        Relay? figures;
        string tally;
        await using (var attacks = await RoomAttacks.StartAsync(server.Address, Version))
        {
            figures = await RunNotes("wire_peers_under_attack");
            tally = attacks.Tally();
        }
        Console.WriteLine(tally);
        var peak = server.PeakResidentBytes();
        Console.WriteLine($"rooms_attack_server_peak_resident_mb {peak / (1024.0 * 1024):F0}, resident at end {server.ResidentBytes() / (1024.0 * 1024):F0}");
        Console.WriteLine($"# rooms-attack: load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
        return figures is { Notes.P99: < 5 } && peak <= 400L << 20;
    }

    /// <summary>
    /// The notes in <paramref name="rooms"/> full rooms of lean players that connect to the first of
    /// <paramref name="servers"/>, or to a <paramref name="balancer"/> that spreads them over the servers; the
    /// raise-to-delivery figures, or null when a note was lost, out of order or refused.
    /// </summary>
    public static Task<Relay?> RelayAsync(int rooms, string kind, ServerProgram[] servers, Balancer? balancer = null) =>
        RelayAsync(rooms, kind, servers, balancer, _ => balancer?.Address ?? servers[0].Address);

    /// <summary>The same, each player connecting to the address <paramref name="addressOfRoom"/> gives its room (by number from 0).</summary>
    public static async Task<Relay?> RelayAsync(int rooms, string kind, ServerProgram[] servers, Balancer? balancer, Func<int, Uri> addressOfRoom) =>
        await WithPlayersAsync(rooms * PlayersPerRoom, i => WirePeer.ConnectAsync(addressOfRoom(i / PlayersPerRoom), Version, i, WarmupNotes, NotesHeard),
            players => NotesAsync(() => new ProcessorTimes(servers, balancer), kind, players));

    private static async Task<TResult> WithPlayersAsync<T, TResult>(int count, Func<int, Task<T>> connect, Func<T[], Task<TResult>> run)
        where T : IAsyncDisposable
    {
        var players = await Task.WhenAll(Enumerable.Range(0, count).Select(connect));
        try
        {
            return await run(players);
        }
        finally
        {
            await Task.WhenAll(players.Select(p => p.DisposeAsync().AsTask()));
        }
    }

    private static async Task<bool> LobbyAsync(Uri server, GamePlayer[] players)
    {
        foreach (var p in players)
        {
            p.Client.JoinLobby();
        }
        await Until(() => players.All(p => p.Lists > 0), "every player in the lobby");

        // Twenty hosts open and close rooms for three seconds; ten rooms stay open.
        var hosts = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => GamePlayer.ConnectAsync(server, 10_000 + i)));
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
        await Task.WhenAll(hosts.Select(h => h.DisposeAsync().AsTask()));
        return figures.Max < 1000;
    }

    /// <summary>The raise-to-delivery figures of a run, and the processor time of the servers and the balancer per delivered note.</summary>
    public sealed record Relay(Figures Notes, double ServersAndBalancerUs);

    private static async Task<Relay?> NotesAsync<T>(Func<ProcessorTimes> measure, string kind, T[] players)
        where T : INotePlayer
    {
        var rooms = players.Chunk(PlayersPerRoom).ToArray();
        // Each run's own names: the rooms of a run before may still hold their players' seats for a while.
        await Task.WhenAll(rooms.Select(r => r[0].CreateRoomAsync($"Bench {kind} {r[0].Number}")));
        await Task.WhenAll(rooms.SelectMany(r => r.Skip(1).Select(p => p.JoinRoomAsync($"Bench {kind} {r[0].Number}"))));
        await Until(() => players.All(p => p.Seated), "full rooms");

        var cpu = measure();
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
            for (var i = tick % 10; i < players.Length; i += 10)
            {
                players[i].Raise(seq);
            }
        }
        var expected = (long)NotesHeard;
        await Until(() => players.All(p => p.Received >= expected), "every note", TimeSpan.FromSeconds(30));
        var delivered = players.Sum(p => p.Received);
        Console.WriteLine(cpu.PerMessageLine("rooms_cpu_us_per_delivered_message " + kind, delivered));
        var serversAndBalancer = cpu.ServersAndBalancerPerMessage(delivered);
        await Task.Delay(500);

        var lost = players.Sum(p => expected - p.Received);
        var disorder = players.Sum(p => p.OutOfOrder);
        var refused = players.Sum(p => p.Refused);
        var latencies = players.SelectMany(p => p.Latencies).ToList();
        var figures = new Figures($"rooms_{rooms.Length}x{PlayersPerRoom}_at_{NotesPerSecond}_notes_a_second_raise_to_delivery_{kind}", latencies);
        Console.WriteLine(figures.Line());
        Console.WriteLine($"rooms_notes delivered {players.Sum(p => p.Received)} of {expected * players.Length}, lost {lost}, out of order {disorder}, refused {refused}");
        return lost == 0 && disorder == 0 && refused == 0 ? new Relay(figures, serversAndBalancer) : null;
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

    /// <summary>One game client with what it heard.</summary>
    private sealed class GamePlayer : IRoomsCallbacks, INotePlayer, IAsyncDisposable
    {
        private readonly NoteTally tally = new(WarmupNotes, NotesHeard);
        private TaskCompletionSource step = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private volatile IReadOnlyList<RoomInfo> list = [];
        private long listAt;
        private int lists;
        private int refused;

        private GamePlayer(Uri server, int number)
        {
            Number = number;
            Client = BenchRoomsClient.Create(server, Version, number, new Lock(), this);
        }

        public int Number { get; }
        public RoomsClient Client { get; }
        public int Lists => Volatile.Read(ref lists);
        public bool Seated => Client.CurrentRoom?.PlayerCount == PlayersPerRoom;
        public long Received => tally.Received;
        public int OutOfOrder => tally.OutOfOrder;
        public int Refused => Volatile.Read(ref refused);
        public List<double> Latencies => tally.Latencies;

        public static async Task<GamePlayer> ConnectAsync(Uri server, int number)
        {
            var player = new GamePlayer(server, number);
            await player.Await(player.Client.ConnectUsingSettings);
            return player;
        }

        public Task EnterAsync(Func<bool> enter) => Await(() => enter());

        public Task CreateRoomAsync(string name) => EnterAsync(() => Client.CreateRoom(name, PlayersPerRoom, visible: true));

        public Task JoinRoomAsync(string name) => EnterAsync(() => Client.JoinRoom(name));

        public Task LeaveAsync() => Await(() => Client.LeaveRoom());

        public void Raise(int seq)
        {
            var now = Stopwatch.GetTimestamp();
            Client.RaiseEvent(1, RoomEventContent.Of(0, seq % 7, seq, (int)(now >> 32), (int)now), ReceiverGroup.Others);
        }

        public bool Holds(IReadOnlySet<string> names) => list.Count == names.Count && list.All(r => names.Contains(r.Name));

        public long FinalAt(IReadOnlySet<string> names) => Holds(names) ? Interlocked.Read(ref listAt) : long.MaxValue;

        /// <summary>
        /// Ends a connect, and a leave: the client reports ready again just after it reports the room left, and a
        /// leave that ended on the first report would let the second end the next step before its answer came.
        /// </summary>
        public void OnReady() => step.TrySetResult();

        public void OnJoinedRoom() => step.TrySetResult();

        public void OnCreateRoomFailed(RoomError error, string message) => step.TrySetException(new InvalidOperationException(message));

        public void OnJoinRoomFailed(RoomReply refusal) => step.TrySetException(new InvalidOperationException(refusal.Message));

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
            if (roomEvent.Content.Numbers is [_, _, var seq, var high, var low])
            {
                tally.Heard(roomEvent.SenderId, seq, ((long)high << 32) | (uint)low, arrived);
            }
        }

        public ValueTask DisposeAsync() => Client.DisposeAsync();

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
