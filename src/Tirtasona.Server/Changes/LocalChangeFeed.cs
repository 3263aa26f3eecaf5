using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Tirtasona.Server.Changes;

/// <summary>
/// Hands each change to every stream of this process. A stream whose queue passes the bound (in changes or in bytes
/// of JSON) is dropped at once: its client reconnects and starts over from a fresh value.
/// </summary>
public sealed class LocalChangeFeed(long maxBacklogBytes) : IChangeFeed
{
    private const int MaxBacklog = 10_000;

    private readonly ConcurrentDictionary<Subscription, byte> subscriptions = new();

    public void Publish(ChangeBatch batch)
    {
        foreach (var change in batch.Changes)
        {
            Publish(change);
        }
    }

    public void Publish(TreeChange change)
    {
        // Enumerated as it stands, not copied: Keys would take every lock of the dictionary for each change of a batch.
        foreach (var (subscription, _) in subscriptions)
        {
            if (!subscription.TryQueue(change, maxBacklogBytes))
            {
                subscriptions.TryRemove(subscription, out _);
                subscription.Drop();
            }
        }
    }

    /// <summary>Closes every stream: their clients reconnect and read afresh.</summary>
    public void DropAll()
    {
        foreach (var subscription in subscriptions.Keys)
        {
            subscriptions.TryRemove(subscription, out _);
            subscription.Drop();
        }
    }

    public IChangeSubscription Subscribe()
    {
        var subscription = new Subscription(this);
        subscriptions[subscription] = 0;
        return subscription;
    }

    private sealed class Subscription(LocalChangeFeed feed) : IChangeSubscription
    {
        private readonly Channel<TreeChange> channel = Channel.CreateBounded<TreeChange>(
            new BoundedChannelOptions(MaxBacklog) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });
        private readonly CancellationTokenSource fellBehind = new();
        private long queuedBytes;
        private volatile bool disposed;

        public CancellationToken FellBehind => fellBehind.Token;

        /// <summary>Called in commit order by the one publisher.</summary>
        public bool TryQueue(TreeChange change, long maxBytes)
        {
            if (Interlocked.Read(ref queuedBytes) + change.Json.Length > maxBytes || !channel.Writer.TryWrite(change))
            {
                return false;
            }
            Interlocked.Add(ref queuedBytes, change.Json.Length);
            return true;
        }

        public void Drop()
        {
            channel.Writer.TryComplete();
            if (!disposed)
            {
                fellBehind.Cancel();
            }
        }

        public ValueTask<bool> WaitToReadAsync(CancellationToken cancellationToken) => channel.Reader.WaitToReadAsync(cancellationToken);

        public bool TryRead(out TreeChange change)
        {
            if (!channel.Reader.TryRead(out change!))
            {
                return false;
            }
            Interlocked.Add(ref queuedBytes, -change.Json.Length);
            return true;
        }

        public void Dispose()
        {
            // The token source is left to the collector: the publisher may still be dropping this subscription.
            disposed = true;
            feed.subscriptions.TryRemove(this, out _);
            channel.Writer.TryComplete();
        }
    }
}
