using System.Globalization;
using System.Text;
using StackExchange.Redis;
using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Changes;

/// <summary>
/// The change feed of several servers on one shared store, through one Redis pub/sub channel: every server publishes
/// each batch its writer commits, and hands what the channel brings, its own batches included, to its streams. The
/// servers' transactions commit in no one order, and the store gives out the numbers of a list's children before their
/// commit, so the feed keeps each list in order (<see cref="ListOrder"/>): a child reaches the streams only once every
/// child before it is there or known failed. It learns where each list stands from the store when it starts and
/// whenever it starts over (<see cref="IListPositions"/>). When a number stays missing, or the connection to Redis is
/// lost, every stream of this server is closed: its client reconnects and reads the value afresh instead of silently
/// missing an entry.
/// </summary>
/// <remarks>
/// Pub/sub rather than PostgreSQL notifications: a notification is delivered only when its transaction commits and
/// is capped at 8 kB, so a chat entry or a large write would need a second read; Redis also carries the rooms.
/// </remarks>
public sealed class RedisChangeFeed : IChangeFeed, IListWatermarks, IDisposable
{
    // Batches that come while the feed learns where the lists stand wait for it, up to this many.
    private const int MaxEarly = 10_000;

    private readonly LocalChangeFeed local;
    private readonly IConnectionMultiplexer redis;
    private readonly RedisChannel channel;
    private readonly ChannelMessageQueue messages;
    private readonly ITimer gapTimer;
    private readonly TimeSpan gapWait;
    private readonly Lock gate = new();
    private readonly Dictionary<string, ListOrder> lists = new(StringComparer.Ordinal);
    private readonly List<Batch> early = [];

    // The watermark of each list with a gap when the timer was set: still there when it fires, the gap is given up on.
    private readonly Dictionary<string, long> gapsAt = new(StringComparer.Ordinal);

    private IListPositions? positions;
    private TaskCompletionSource settled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool settling;

    // No stream was opened since the feed (re)started: none holds a read of a list made before it learnt where the lists stand.
    private bool fresh = true;

    // Raised whenever the feed starts over, so that a late answer about the lists from before is not taken.
    private long generation;

    /// <param name="channelName">One channel per shared store: servers of another store on the same Redis do not hear these.</param>
    /// <param name="gapWait">How long a list's missing number may hold the children after it before the streams are closed.</param>
    public RedisChangeFeed(IConnectionMultiplexer redis, string channelName, long maxBacklogBytes, TimeProvider clock, TimeSpan gapWait)
    {
        this.redis = redis;
        this.gapWait = gapWait;
        local = new LocalChangeFeed(maxBacklogBytes);
        channel = RedisChannel.Literal(channelName);
        gapTimer = clock.CreateTimer(_ => CheckGaps(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        // The client raises its events off its own threads, so a late report of a failure can follow the recovery:
        // it only closes streams, and whether the channel is connected is asked of the channel itself.
        redis.ConnectionFailed += (_, _) => Lose();
        messages = redis.GetSubscriber().Subscribe(channel);
        // One message at a time, in the order the channel delivers them.
        messages.OnMessage(message => Receive(message.Message));
    }

    /// <summary>Where the feed learns how the lists stand; until it is given, batches wait.</summary>
    public void SettleWith(IListPositions listPositions)
    {
        lock (gate)
        {
            positions = listPositions;
            StartSettling();
        }
    }

    public void Publish(ChangeBatch batch)
    {
        if (batch.Changes.Count == 0 && batch.Numbered.Count == 0)
        {
            return;
        }
        try
        {
            redis.GetSubscriber().Publish(channel, Format(batch), CommandFlags.FireAndForget);
        }
        catch (RedisException)
        {
            // Unsent: the other servers will miss these numbers and close their streams; so does this one.
            Lose();
        }
    }

    public IChangeSubscription Subscribe()
    {
        var subscription = local.Subscribe();
        if (!redis.GetSubscriber().IsConnected(channel))
        {
            // Nothing would reach it: closed at once, its client retries until the feed is back.
            local.DropAll();
        }
        return subscription;
    }

    public async Task<long?> PublishedUpToAsync(NodePath list, CancellationToken cancellationToken)
    {
        Task wait;
        lock (gate)
        {
            if (settled.Task.IsCompleted)
            {
                return lists.TryGetValue(list.Text, out var order) ? order.Watermark : null;
            }
            wait = settled.Task;
        }
        await wait.WaitAsync(cancellationToken);
        return await PublishedUpToAsync(list, cancellationToken);
    }

    private void Receive(RedisValue message)
    {
        if (Parse(message) is not { } batch)
        {
            return;
        }
        lock (gate)
        {
            if (!settled.Task.IsCompleted || batch.Numbered.Any(range => !lists.ContainsKey(range.List)))
            {
                // A list made since the feed learnt where the lists stand: it asks again, and the batch waits meanwhile.
                Wait(batch);
                return;
            }
            Apply(batch);
        }
    }

    private void Wait(Batch batch)
    {
        if (settled.Task.IsCompleted)
        {
            settled = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        if (early.Count >= MaxEarly)
        {
            StartOver();
            return;
        }
        early.Add(batch);
        StartSettling();
    }

    private void Apply(Batch batch)
    {
        foreach (var range in batch.Numbered)
        {
            lists[range.List].Settle(range.First, range.Last);
        }
        foreach (var change in batch.Changes)
        {
            if (OrderOf(change) is var (order, number) && order.MustWait(number))
            {
                var first = batch.Numbered.Any(range => range.List == order.List.Text && range.First <= number && number <= range.Last);
                order.Hold(number, first, change);
            }
            else
            {
                local.Publish(change);
            }
        }
        foreach (var order in lists.Values)
        {
            order.Release(local.Publish);
        }
        if (gapsAt.Count == 0 && lists.Values.Any(order => order.HasGap))
        {
            ArmGapTimer();
        }
    }

    private (ListOrder Order, long Number)? OrderOf(TreeChange change)
    {
        foreach (var order in lists.Values)
        {
            if (ListNumbers.NumberUnder(order.List, change.Path) is { } number)
            {
                return (order, number);
            }
        }
        return null;
    }

    private void ArmGapTimer()
    {
        gapsAt.Clear();
        foreach (var (list, order) in lists)
        {
            if (order.HasGap)
            {
                gapsAt[list] = order.Watermark;
            }
        }
        gapTimer.Change(gapsAt.Count > 0 ? gapWait : Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    private void CheckGaps()
    {
        lock (gate)
        {
            if (gapsAt.Any(gap => lists.TryGetValue(gap.Key, out var order) && order.HasGap && order.Watermark == gap.Value))
            {
                // A number missing for the whole wait: its writer died before it could tell, or its batch never reached us.
                StartOver();
                return;
            }
            ArmGapTimer();
        }
    }

    private void Lose()
    {
        lock (gate)
        {
            StartOver();
        }
    }

    /// <summary>Closes every stream and learns afresh where the lists stand.</summary>
    private void StartOver()
    {
        generation++;
        settling = false;
        fresh = true;
        lists.Clear();
        early.Clear();
        gapsAt.Clear();
        gapTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        if (settled.Task.IsCompleted)
        {
            settled = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        local.DropAll();
        StartSettling();
    }

    private void StartSettling()
    {
        if (settling || positions is not { } source)
        {
            return;
        }
        settling = true;
        var started = generation;
        _ = Task.Run(async () =>
        {
            while (true)
            {
                try
                {
                    var settledLists = await source.SettledAsync(CancellationToken.None);
                    lock (gate)
                    {
                        if (started == generation)
                        {
                            Settled(settledLists);
                        }
                    }
                    return;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The store is away: asked again until it answers, the batches and the reads waiting meanwhile.
                    await Task.Delay(TimeSpan.FromMilliseconds(250));
                    lock (gate)
                    {
                        if (started != generation)
                        {
                            return;
                        }
                    }
                }
            }
        });
    }

    private void Settled(IReadOnlyDictionary<string, ListPosition> settledLists)
    {
        settling = false;
        // A list already followed keeps its watermark: its batches up to the settled number may still be on their way. A
        // list made since the feed started is followed from its first number, which every stream open then has yet to see.
        foreach (var (list, position) in settledLists)
        {
            if (NodePath.Parse(list) is { } path)
            {
                lists.TryAdd(list, new ListOrder(path, fresh ? position.Settled : position.Before));
            }
        }
        fresh = false;
        var waiting = early.ToArray();
        early.Clear();
        settled.TrySetResult();
        foreach (var batch in waiting)
        {
            // A list the store does not know: a batch from another store's servers on the same channel, dropped.
            if (batch.Numbered.All(range => lists.ContainsKey(range.List)))
            {
                Apply(batch);
            }
        }
    }

    private static string Format(ChangeBatch batch)
    {
        var text = new StringBuilder();
        var version = batch.Changes.Count > 0 ? batch.Changes[0].Version : 0;
        text.Append(CultureInfo.InvariantCulture, $"{version} {batch.Numbered.Count} {batch.Changes.Count}\n");
        foreach (var range in batch.Numbered)
        {
            text.Append(CultureInfo.InvariantCulture, $"{range.First} {range.Last} {range.List}\n");
        }
        foreach (var change in batch.Changes)
        {
            text.Append(CultureInfo.InvariantCulture, $"{change.Path.Text.Length} {change.Path.Text}{change.Json}\n");
        }
        return text.ToString();
    }

    private static Batch? Parse(RedisValue message)
    {
        var lines = ((string?)message ?? "").Split('\n');
        var head = lines[0].Split(' ');
        if (head.Length != 3 || !long.TryParse(head[0], NumberStyles.None, CultureInfo.InvariantCulture, out var version)
            || !int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rangeCount)
            || !int.TryParse(head[2], NumberStyles.None, CultureInfo.InvariantCulture, out var changeCount)
            || lines.Length < 1 + rangeCount + changeCount)
        {
            return null;
        }
        var ranges = new NumberRange[rangeCount];
        for (var i = 0; i < rangeCount; i++)
        {
            var parts = lines[1 + i].Split(' ', 3);
            if (parts.Length != 3 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
                || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var last)
                || NodePath.Parse(parts[2]) is null)
            {
                return null;
            }
            ranges[i] = new NumberRange(parts[2], first, last);
        }
        var changes = new TreeChange[changeCount];
        for (var i = 0; i < changeCount; i++)
        {
            var line = lines[1 + rangeCount + i];
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space < 0 || !int.TryParse(line.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out var pathLength)
                || space + 1 + pathLength > line.Length
                || NodePath.Parse(line.Substring(space + 1, pathLength)) is not { } path)
            {
                return null;
            }
            changes[i] = new TreeChange(path, line[(space + 1 + pathLength)..], version);
        }
        return new Batch(ranges, changes);
    }

    public void Dispose()
    {
        messages.Unsubscribe();
        gapTimer.Dispose();
        local.DropAll();
    }

    private sealed record Batch(NumberRange[] Numbered, TreeChange[] Changes);
}
