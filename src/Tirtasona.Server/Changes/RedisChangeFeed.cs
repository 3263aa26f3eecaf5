using System.Globalization;
using StackExchange.Redis;
using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Changes;

/// <summary>
/// The change feed of several servers on one shared store, through one Redis pub/sub channel: every server publishes
/// what its writer commits and hands what the channel brings, its own changes included, to its streams. The store
/// numbers writes in one sequence across all servers, so the feed puts changes back in that order and waits briefly
/// for one that is late. When a change is missing for good, or the connection to Redis is lost, every stream of this
/// server is closed: its client reconnects and reads the value afresh instead of silently missing an entry.
/// </summary>
/// <remarks>
/// Pub/sub rather than PostgreSQL notifications: a notification is delivered only when its transaction commits and
/// is capped at 8 kB, so a chat entry or a large write would need a second read; Redis also carries the rooms.
/// </remarks>
public sealed class RedisChangeFeed : IChangeFeed, IDisposable
{
    private readonly LocalChangeFeed local;
    private readonly IConnectionMultiplexer redis;
    private readonly RedisChannel channel;
    private readonly ChannelMessageQueue messages;
    private readonly ITimer gapTimer;
    private readonly TimeSpan gapWait;
    private readonly Lock gate = new();

    // Changes that came before the ones in front of them, by version.
    private readonly SortedDictionary<long, List<TreeChange>> waiting = [];

    // The version of the last change handed to the streams; 0 while none has come since the feed (re)started.
    private long last;

    /// <param name="channelName">One channel per shared store: servers of another store on the same Redis do not hear these.</param>
    /// <param name="gapWait">How long a change may be late before the streams are closed.</param>
    public RedisChangeFeed(IConnectionMultiplexer redis, string channelName, long maxBacklogBytes, TimeProvider clock, TimeSpan gapWait)
    {
        this.redis = redis;
        this.gapWait = gapWait;
        local = new LocalChangeFeed(maxBacklogBytes);
        channel = RedisChannel.Literal(channelName);
        gapTimer = clock.CreateTimer(_ => GiveUpOnGap(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        // The client raises its events off its own threads, so a late report of a failure can follow the recovery:
        // it only closes streams, and whether the channel is connected is asked of the channel itself.
        redis.ConnectionFailed += (_, _) => Lose();
        messages = redis.GetSubscriber().Subscribe(channel);
        // One message at a time, in the order the channel delivers them.
        messages.OnMessage(message => Receive(message.Message));
    }

    public void Publish(TreeChange change)
    {
        var path = change.Path.Text;
        var message = string.Create(CultureInfo.InvariantCulture, $"{change.Version} {path.Length} {path}{change.Json}");
        try
        {
            redis.GetSubscriber().Publish(channel, message, CommandFlags.FireAndForget);
        }
        catch (RedisException)
        {
            // Unsent: the other servers will miss this version and close their streams; so does this one.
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

    private void Receive(RedisValue message)
    {
        if (Parse(message) is not { } change)
        {
            return;
        }
        lock (gate)
        {
            if (last == 0 || change.Version == last)
            {
                Deliver(change);
            }
            else if (change.Version == last + 1)
            {
                Deliver(change);
                while (waiting.Remove(last + 1, out var next))
                {
                    next.ForEach(Deliver);
                }
                if (waiting.Count == 0)
                {
                    gapTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                }
            }
            else if (change.Version > last)
            {
                if (waiting.Count == 0)
                {
                    gapTimer.Change(gapWait, Timeout.InfiniteTimeSpan);
                }
                if (!waiting.TryGetValue(change.Version, out var same))
                {
                    waiting[change.Version] = same = [];
                }
                same.Add(change);
            }
            else
            {
                // Older than what the streams already have: they can no longer take it in order.
                Restart(change.Version);
            }
        }
    }

    private void Deliver(TreeChange change)
    {
        last = change.Version;
        local.Publish(change);
    }

    private void GiveUpOnGap()
    {
        lock (gate)
        {
            if (waiting.Count > 0)
            {
                Restart(waiting.Keys.Max());
            }
        }
    }

    private void Lose()
    {
        lock (gate)
        {
            Restart(0);
        }
    }

    private void Restart(long version)
    {
        waiting.Clear();
        gapTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        last = version;
        local.DropAll();
    }

    private static TreeChange? Parse(RedisValue message)
    {
        var text = (string?)message ?? "";
        var first = text.IndexOf(' ');
        var second = first < 0 ? -1 : text.IndexOf(' ', first + 1);
        if (second < 0
            || !long.TryParse(text.AsSpan(0, first), NumberStyles.None, CultureInfo.InvariantCulture, out var version)
            || !int.TryParse(text.AsSpan(first + 1, second - first - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pathLength)
            || second + 1 + pathLength > text.Length
            || NodePath.Parse(text.Substring(second + 1, pathLength)) is not { } path)
        {
            return null;
        }
        return new TreeChange(path, text[(second + 1 + pathLength)..], version);
    }

    public void Dispose()
    {
        messages.Unsubscribe();
        gapTimer.Dispose();
        local.DropAll();
    }
}
