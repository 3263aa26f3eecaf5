using StackExchange.Redis;

namespace Tirtasona.Server.Push;

/// <summary>
/// The push channel of a cluster: the operator's message goes out on one Redis channel, and every server, the sending
/// one included, hands what the channel brings to the games connected to it.
/// </summary>
internal sealed class RedisPushRelay
{
    private readonly IConnectionMultiplexer redis;
    private readonly RedisChannel channel;

    public RedisPushRelay(IConnectionMultiplexer redis, string channelName, PushHub hub)
    {
        this.redis = redis;
        channel = RedisChannel.Literal(channelName);
        redis.GetSubscriber().Subscribe(channel).OnMessage(message => hub.Publish(message.Message.ToString()));
    }

    /// <returns>How many servers took the message.</returns>
    /// <exception cref="RedisException">Redis could not be reached.</exception>
    public Task<long> SendAsync(string message) => redis.GetSubscriber().PublishAsync(channel, message);
}
