using System.Buffers;
using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using StackExchange.Redis;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms.Redis;

/// <summary>
/// Room events between the servers of a cluster. The players of a room on this server hear its events straight from
/// here; only when other servers have players in the room (<see cref="RoomNodes"/>) does this server publish the event,
/// on each of those servers' own Redis channel, as many events to a message as have gathered while the previous
/// message was being written, and each hands it to its players of that room. A server reads only its own channel, so
/// what it reads is meant for it, and a room whose players are all on one server costs Redis nothing; the hub's
/// backplane would make every event a Redis message of its own, even for the players on the sender's own server.
/// One sender's events stay in order: they leave here in the order raised and each server reads the channel in order.
/// Each message carries the time it was written; one older than <see cref="MaxAge"/> when it arrives (held back while
/// Redis was away) is dropped, since a note heard seconds late is worse than one not heard.
/// </summary>
public sealed class RedisEventRelay : IRoomEventRelay, IHostedService
{
    private const int MaxEventsPerMessage = 512;

    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    private static readonly JsonSerializerOptions Json = RoomsJsonOptions();

    private readonly IHubContext<RoomsHub, IRoomsClient> hub;
    private readonly ISubscriber subscriber;
    private readonly string channelPrefix;
    private readonly RedisChannel channel;
    private readonly RoomNodes roomNodes;
    private long crossServer;
    private readonly ILogger log;
    private readonly TimeProvider clock;
    private bool droppingStale;
    private ChannelMessageQueue? incoming;
    private readonly Channel<(string Group, RoomEvent Event, ImmutableArray<string> Targets)> outgoing =
        Channel.CreateUnbounded<(string, RoomEvent, ImmutableArray<string>)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task publishing;

    // The events from other servers, handed out by room: one room's events are written in order by one worker while
    // the workers write to different rooms' players at once (a write can reach the socket on the writing thread).
    private readonly Channel<(ImmutableArray<string> Here, RoomEvent Event)>[] deliveries;
    private readonly Task[] delivering;

    // This server's connections in each room.
    private readonly ConcurrentDictionary<string, ImmutableArray<string>> members = new();

    public RedisEventRelay(IHubContext<RoomsHub, IRoomsClient> hub, IConnectionMultiplexer redis, string prefix, RoomNodes roomNodes, string node,
        TimeProvider clock, ILogger<RedisEventRelay> log)
    {
        this.hub = hub;
        this.clock = clock;
        this.roomNodes = roomNodes;
        this.log = log;
        subscriber = redis.GetSubscriber();
        channelPrefix = prefix + "room-events:";
        channel = ChannelOf(node);
        publishing = Task.Run(PublishAsync);
        deliveries = Enumerable.Range(0, Environment.ProcessorCount)
            .Select(_ => Channel.CreateUnbounded<(ImmutableArray<string>, RoomEvent)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true }))
            .ToArray();
        delivering = deliveries.Select(queue => Task.Run(() => DeliverAsync(queue.Reader))).ToArray();
    }

    public void Seated(string group, string connectionId) =>
        members.AddOrUpdate(group, _ => [connectionId], (_, seated) => seated.Add(connectionId));

    public void Unseated(string group, string connectionId)
    {
        var left = members.AddOrUpdate(group, _ => [], (_, seated) => seated.Remove(connectionId));
        if (left.IsEmpty)
        {
            // Only while still empty: a player may have sat down meanwhile.
            members.TryRemove(KeyValuePair.Create(group, left));
        }
    }

    /// <summary>The channel of one server's room events.</summary>
    public RedisChannel ChannelOf(string node) => RedisChannel.Literal(channelPrefix + node);

    /// <summary>Room events passed to other servers: none while every room's players are on one server.</summary>
    public long CrossServerEvents => Interlocked.Read(ref crossServer);

    public Task SendAsync(string group, string sender, bool toAll, RoomEvent roomEvent)
    {
        var targets = roomNodes.Others(group);
        if (!targets.IsEmpty)
        {
            Interlocked.Increment(ref crossServer);
            outgoing.Writer.TryWrite((group, roomEvent, targets));
        }
        return SendHereAsync(members.GetValueOrDefault(group, []), toAll ? null : sender, roomEvent);
    }

    /// <summary>
    /// To this server's players of a room, one connection at a time: the backplane writes to a connection of this
    /// server directly only when it is addressed alone (a list of connections goes through Redis, one message each).
    /// </summary>
    private Task SendHereAsync(ImmutableArray<string> here, string? except, RoomEvent roomEvent)
    {
        var sends = new List<Task>(here.Length);
        foreach (var connectionId in here)
        {
            if (connectionId != except)
            {
                sends.Add(hub.Clients.Client(connectionId).Event(roomEvent));
            }
        }
        return Task.WhenAll(sends);
    }

    private async Task PublishAsync()
    {
        var buffer = new ArrayBufferWriter<byte>();
        var gathered = new List<(string Group, RoomEvent Event, ImmutableArray<string> Targets)>(MaxEventsPerMessage);
        var targets = new HashSet<string>();
        while (await outgoing.Reader.WaitToReadAsync())
        {
            gathered.Clear();
            targets.Clear();
            while (gathered.Count < MaxEventsPerMessage && outgoing.Reader.TryRead(out var item))
            {
                gathered.Add(item);
                targets.UnionWith(item.Targets);
            }
            foreach (var target in targets)
            {
                Publish(buffer, target, gathered);
            }
        }
    }

    private void Publish(ArrayBufferWriter<byte> buffer, string target, List<(string Group, RoomEvent Event, ImmutableArray<string> Targets)> gathered)
    {
        buffer.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("at", clock.GetUtcNow().ToUnixTimeMilliseconds());
            json.WriteStartArray("events");
            foreach (var item in gathered)
            {
                if (item.Targets.Contains(target))
                {
                    json.WriteStartObject();
                    json.WriteString("group", item.Group);
                    json.WritePropertyName("event");
                    JsonSerializer.Serialize(json, item.Event, Json);
                    json.WriteEndObject();
                }
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        try
        {
            // Not waited for: the next message follows it on the same connection, so the order holds.
            subscriber.Publish(ChannelOf(target), buffer.WrittenMemory.ToArray(), CommandFlags.FireAndForget);
        }
        catch (RedisException e)
        {
            // That server's players miss these events; the connection's own failure handling takes it from here.
            log.LogWarning(e, "Room events not passed to server {Node}", target);
        }
    }

    private void Receive(RedisValue message)
    {
        try
        {
            using var document = JsonDocument.Parse((ReadOnlyMemory<byte>)message);
            var root = document.RootElement;
            if (Stale(root.GetProperty("at").GetInt64()))
            {
                return;
            }
            foreach (var item in root.GetProperty("events").EnumerateArray())
            {
                var group = item.GetProperty("group").GetString() ?? "";
                if (members.TryGetValue(group, out var here) && !here.IsEmpty && item.GetProperty("event").Deserialize<RoomEvent>(Json) is { } roomEvent)
                {
                    deliveries[(int)((uint)group.GetHashCode() % deliveries.Length)].Writer.TryWrite((here, roomEvent));
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            log.LogWarning(e, "A room events message from another server could not be read");
        }
    }

    /// <summary>Receipts run one at a time, in the channel's order.</summary>
    private bool Stale(long writtenAt)
    {
        var age = clock.GetUtcNow() - DateTimeOffset.FromUnixTimeMilliseconds(writtenAt);
        var stale = age > MaxAge;
        if (stale && !droppingStale)
        {
            log.LogWarning("Room events {Age} ms old from another server dropped, and those after them until they are fresh again",
                (long)age.TotalMilliseconds);
        }
        droppingStale = stale;
        return stale;
    }

    private async Task DeliverAsync(ChannelReader<(ImmutableArray<string> Here, RoomEvent Event)> queue)
    {
        await foreach (var (here, roomEvent) in queue.ReadAllAsync())
        {
            // Not awaited: each connection takes its writes in the order they are asked for.
            _ = SendHereAsync(here, null, roomEvent);
        }
    }

    private static JsonSerializerOptions RoomsJsonOptions()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        RoomsJson.Use(options);
        return options;
    }

    /// <summary>
    /// Subscribes as the server starts, before it takes connections: subscribing when the first connection needs the
    /// relay would hold up a thread while many connect at once.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        incoming = await subscriber.SubscribeAsync(channel);
        incoming.OnMessage(message => Receive(message.Message));
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        outgoing.Writer.TryComplete();
        if (incoming is not null)
        {
            await incoming.UnsubscribeAsync();
        }
        foreach (var queue in deliveries)
        {
            queue.Writer.TryComplete();
        }
        try
        {
            await Task.WhenAll([publishing, .. delivering]).WaitAsync(TimeSpan.FromSeconds(5), cancellationToken);
        }
        catch (Exception e) when (e is TimeoutException || (e is OperationCanceledException && cancellationToken.IsCancellationRequested))
        {
            // Events still queued for a server that is going away are dropped: its players reconnect elsewhere.
        }
    }
}
