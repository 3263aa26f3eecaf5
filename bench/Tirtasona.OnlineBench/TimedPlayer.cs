/*
 * Simulates one player whose client work happens on a dedicated thread. Other threads hand actions
 * to Post; Run takes them between frames, and on each frame dispatches the client's pending events
 * and updates the room clocks. Notes that arrive go through OnEvent into a locked list that Heard
 * copies for the benchmark. Times are microseconds on the player's own shifted clock, and
 * ConnectAsync is the way to get a player.
 */
using System.Diagnostics;
using Tirtasona.Audio.ByPass;
using Tirtasona.Multiplayer;
using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>A player: the game's rooms client and room clocks on a frame loop of its own, on its own clock.</summary>
internal sealed class TimedPlayer : IRoomsCallbacks, IRoomClock, IAsyncDisposable
{
    private const double FrameSeconds = 1 / 60.0;
    private readonly Thread loop;
    private readonly CancellationTokenSource stop = new();
    private readonly Queue<Action> work = new();
    private readonly Stopwatch started = Stopwatch.StartNew();
    /// <summary>
    /// In seconds on the started stopwatch; touched by the loop thread alone, so it needs no lock.
    /// </summary>
    private double nextFrame;

    private TimedPlayer(Uri server, string name, long clockOffset)
    {
        ClockOffset = clockOffset;
        Client = new RoomsClient(server) { GameVersion = "room-jitter", NickName = name };
        Client.AddCallbackTarget(this);
        Clocks = new RoomClocks(Client, this);
        loop = new Thread(Run) { IsBackground = true, Name = "frames " + name };
        // Started last, since the loop uses Client and Clocks from its first pass.
        loop.Start();
    }

    public RoomsClient Client { get; }
    public RoomClocks Clocks { get; }

    /// <summary>Every other room event, on the player's loop.</summary>
    public event Action<RoomEvent>? Other;

    /// <summary>Runs on the player's loop, between frames, as the game runs input.</summary>
    public void Post(Action action)
    {
        lock (work)
        {
            work.Enqueue(action);
        }
    }

    /// <summary>This player's clock minus the monotonic clock, in microseconds.</summary>
    public long ClockOffset { get; }

    /// <summary>
    /// A copy taken under the lock, so a caller can go through it while the loop keeps adding.
    /// </summary>
    public IReadOnlyList<(long? Slot, long Handled)> Heard
    {
        get
        {
            lock (heard)
            {
                return [.. heard];
            }
        }
    }

    private readonly List<(long? Slot, long Handled)> heard = [];

    public long Now => Micros(Stopwatch.GetTimestamp()) + ClockOffset;

    /// <summary>
    /// The same as Now: nothing is played, so no output delay is added.
    /// </summary>
    public long Earliest => Now;

    /// <summary>
    /// Takes raw Stopwatch ticks. With an offset of 97,531,246, a timestamp 5 s into the monotonic
    /// clock becomes 102,531,246.
    /// </summary>
    public long FromTimestamp(long timestamp) => Micros(timestamp) + ClockOffset;

    public void PlayAt(GamelanAudioSource source, long at) => throw new NotSupportedException("the benchmark reads where notes go; it plays nothing");

    public void StopAt(GamelanAudioSource source, long at) => throw new NotSupportedException("the benchmark reads where notes go; it plays nothing");

    public static async Task<TimedPlayer> ConnectAsync(Uri server, string name, long clockOffset)
    {
        var player = new TimedPlayer(server, name, clockOffset);
        player.Post(player.Client.ConnectUsingSettings);
        await UntilAsync(() => player.Client.IsConnectedAndReady, name + " connected");
        return player;
    }

    /// <summary>
    /// Tests the condition on the caller's side, not on a player's loop, at once and then about
    /// every 5 ms; throws after 20 s unless given another patience.
    /// </summary>
    public static async Task UntilAsync(Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > (patience ?? TimeSpan.FromSeconds(20)))
            {
                throw new TimeoutException("still waiting for " + what);
            }
            await Task.Delay(5);
        }
    }

    /// <summary>Strikes the notes on the loop's polls, one gap after another; the strikes' times on this clock.</summary>
    public Task<List<long>> Strike(int count, int[] gapsMs)
    {
        var done = new TaskCompletionSource<List<long>>();
        var struck = new List<long>();
        var due = Stopwatch.GetTimestamp();
        // Reposts itself until the next strike is due. The loop runs a snapshot of its queue, so a
        // repost waits for the next poll and frames go on in between. The count must be at least
        // 1, as it is compared only after a strike.
        void Next()
        {
            if (Stopwatch.GetTimestamp() < due)
            {
                Post(Next);
                return;
            }
            var at = Now;
            struck.Add(at);
            Client.RaiseEvent(RoomEvents.NotePlayed, RoomEventContent.Of(0, struck.Count % 7) with { Time = at }, ReceiverGroup.Others);
            if (struck.Count == count)
            {
                done.SetResult(struck);
                return;
            }
            // Counted from the previous due time, not from now, so a late poll does not push back
            // later strikes. With gaps of 100 and 250, the first wait is 250, because one note is
            // already struck.
            due += gapsMs[struck.Count % gapsMs.Length] * Stopwatch.Frequency / 1000;
            Post(Next);
        }
        Post(Next);
        return done.Task;
    }

    public void OnEvent(RoomEvent roomEvent)
    {
        switch (roomEvent.Code)
        {
            case RoomEvents.ClockReport:
                Clocks.OnReport(roomEvent.SenderId, roomEvent.Content);
                break;
            case RoomEvents.NotePlayed:
                // Taken before the slot is worked out, so that work does not count towards the
                // handling time.
                var handled = Earliest;
                var slot = Clocks.Slot(roomEvent.SenderId, roomEvent.Content.Time, isNote: true);
                lock (heard)
                {
                    heard.Add((slot, handled));
                }
                break;
            default:
                Other?.Invoke(roomEvent);
                break;
        }
    }

    public void OnPlayerEntered(RoomPlayer player) => Clocks.Tell();

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        // The loop must have ended before the client it uses is disposed. Calling this from the
        // loop itself would wait forever.
        loop.Join();
        await Client.DisposeAsync();
    }

    /// <summary>As the game's frame loop: input (here the strikes) between frames, reports as each frame starts.</summary>
    private void Run()
    {
        while (!stop.IsCancellationRequested)
        {
            var now = started.Elapsed.TotalSeconds;
            if (now >= nextFrame)
            {
                // Keeps the frame pace after a small delay but drops missed frames: due at 1.000
                // and run at 1.005, the next is at 1.017; run at 1.100, it is at 1.100, not a
                // burst of catching up.
                nextFrame = Math.Max(nextFrame + FrameSeconds, now);
                Client.DispatchPending();
                Clocks.Update(now);
            }
            Action[] due;
            lock (work)
            {
                // Copied so that the actions run outside the lock and may post more without
                // changing the list being walked.
                due = [.. work];
                work.Clear();
            }
            foreach (var action in due)
            {
                action();
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Multiplied as a double because the product could overflow a long: at a billion ticks a
    /// second, that happens after about two and a half hours.
    /// </summary>
    private static long Micros(long timestamp) => (long)((double)timestamp * 1_000_000 / Stopwatch.Frequency);
}
