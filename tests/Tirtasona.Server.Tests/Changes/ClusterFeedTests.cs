/*
 * Checks that servers sharing a PostgreSQL store and a Redis feed keep their event streams
 * complete, or close them when they cannot. The first test writes through two nodes and reads the
 * same order from both. The other two break the feed, by killing its connections or by publishing
 * a change that leaves a gap, and expect the open streams to end so that readers start over.
 * AssertEndsAsync tells a stream that was closed from one that merely stayed silent.
 */
using System.Net;
using StackExchange.Redis;
using Tirtasona.Server.Hosting;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Changes;

/// <summary>Two servers on one PostgreSQL store and one Redis: a write on either reaches the streams on both.</summary>
[Collection(RedisConnectionsCollection.Name)]
public class ClusterFeedTests
{
    [ClusterFact]
    public async Task An_entry_written_on_one_node_arrives_on_the_streams_of_both_in_commit_order()
    {
        await using var nodeA = await TestServer.StartAsync(store: TestStore.Postgres, cluster: true);
        await using var nodeB = await nodeA.StartNodeBesideAsync();
        await using var onA = await EventStreamClient.OpenAsync(nodeA, "db/ChatData.json");
        await using var onB = await EventStreamClient.OpenAsync(nodeB, "db/ChatData.json");
        // The first event answers the opening of the stream; taking it off here also means that
        // the stream is live before the writes begin.
        await onA.NextAsync();
        await onB.NextAsync();

        // Writers alternate, but each post is awaited before the next, so the commit order is
        // known: message i is the entry with key i + 1.
        for (var i = 0; i < 20; i++)
        {
            var node = i % 2 == 0 ? nodeA : nodeB;
            Assert.Equal(HttpStatusCode.OK, (await node.SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry(message: $"pesan {i}"))).Status);
        }

        foreach (var stream in new[] { onA, onB })
        {
            for (var i = 0; i < 20; i++)
            {
                var (name, path, data) = await stream.NextAsync();
                // Keys start at one and have six digits, so "pesan 0" arrives at /000001 and
                // "pesan 19" at /000020.
                Assert.Equal(("put", $"/{i + 1:D6}", $"pesan {i}"), (name, path, data.GetProperty("Message").GetString()));
            }
        }
    }

    [ClusterFact]
    public async Task A_node_that_loses_the_feed_closes_its_streams_and_serves_new_ones_once_it_is_back()
    {
        await using var nodeA = await TestServer.StartAsync(store: TestStore.Postgres, cluster: true);
        await using var nodeB = await nodeA.StartNodeBesideAsync();
        await using var stream = await EventStreamClient.OpenAsync(nodeB, "db/ChatData.json");
        await stream.NextAsync();

        await using (var admin = await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable) + ",allowAdmin=true"))
        {
            var server = admin.GetServer(admin.GetEndPoints()[0]);
            // Closes the subscriber connections of the whole Redis, not just nodeB's, so tests
            // that rely on a steady feed must not run beside this one.
            await server.ExecuteAsync("CLIENT", "KILL", "TYPE", "pubsub");
        }
        await AssertEndsAsync(stream);

        // The connection comes back by itself; a new stream then hears writes from the other node again.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            // While the feed is down, opening or reading may fail, so a failed attempt is repeated
            // in full with a new stream. The filter lets the exception through once 20 seconds
            // have passed, and lets a cancellation through at once.
            try
            {
                await using var again = await EventStreamClient.OpenAsync(nodeB, "db/ChatData.json");
                // Entries posted by earlier attempts are part of this opening event, so the next
                // one is the post made below.
                await again.NextAsync();
                await nodeA.SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry(message: "sudah kembali"));
                var (_, _, data) = await again.NextAsync();
                Assert.Equal("sudah kembali", data.GetProperty("Message").GetString());
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException && DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }

    [ClusterFact]
    public async Task Streams_start_over_when_a_change_another_node_committed_never_arrives()
    {
        await using var node = await TestServer.StartAsync(store: TestStore.Postgres, cluster: true);
        await using var stream = await EventStreamClient.OpenAsync(node, "db/ChatData.json");
        await stream.NextAsync();
        await node.SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry());
        await stream.NextAsync();

        // A change from far ahead: the ones between it and the last are missing.
        await using (var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable)))
        {
            // The channel name is derived from the store's connection string, so the message
            // reaches the very channel this node listens on.
            var channel = ClusterServices.FeedChannelOf(ClusterServices.NameOf(node.StoreConnectionString!));
            await redis.GetSubscriber().PublishAsync(RedisChannel.Literal(channel), "1000 9 /ChatData{}");
        }
        // Started without awaiting, because the stream ends only after the clock below has been
        // moved.
        var ends = AssertEndsAsync(stream);
        // The wait starts when the message arrives; each step is far less than the keep-alive period.
        for (var step = 0; step < 10 && !ends.IsCompleted; step++)
        {
            // Real time for the message to reach the node, since time on the test clock passes
            // only when it is advanced.
            await Task.Delay(100);
            node.Clock.Advance(new ServerOptions("", "").FeedGapWait);
        }
        await ends;
    }

    /// <summary>
    /// Reads and drops events until reading throws, as the loop has no other way out. A
    /// cancellation means that reading gave up waiting while the stream was still open, so it
    /// counts as a failure; other exceptions count as the end of the stream.
    /// </summary>
    private static async Task AssertEndsAsync(EventStreamClient stream)
    {
        var ended = await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            while (true)
            {
                await stream.NextAsync();
            }
        });
        Assert.False(ended is OperationCanceledException, "the stream stayed open");
    }
}
