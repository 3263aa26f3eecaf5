using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Tirtasona.Server.Changes;

/// <summary>Hands each change to every stream of this process.</summary>
public sealed class LocalChangeFeed : IChangeFeed
{
    // A stream this far behind is closed; its client reconnects and starts from a fresh snapshot.
    private const int MaxBacklog = 10_000;

    private readonly ConcurrentDictionary<Subscription, byte> subscriptions = new();

    public void Publish(TreeChange change)
    {
        foreach (var subscription in subscriptions.Keys)
        {
            if (!subscription.Channel.Writer.TryWrite(change))
            {
                subscription.Channel.Writer.TryComplete();
                subscriptions.TryRemove(subscription, out _);
            }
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
        public Channel<TreeChange> Channel { get; } = System.Threading.Channels.Channel.CreateBounded<TreeChange>(
            new BoundedChannelOptions(MaxBacklog) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });

        public ChannelReader<TreeChange> Reader => Channel.Reader;

        public void Dispose()
        {
            feed.subscriptions.TryRemove(this, out _);
            Channel.Writer.TryComplete();
        }
    }
}
