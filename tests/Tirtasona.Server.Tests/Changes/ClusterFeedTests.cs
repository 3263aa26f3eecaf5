using System.Net;
using System.Text.Json;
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

    /// <summary>
    /// Both nodes append at once, so their transactions commit in no one order; one append in five is refused after its
    /// key was given out. Every stream, and every read of the last entries, still shows the entries written in key order
    /// with none missing between them, and the refused ones' keys are passed over.
    /// </summary>
    [ClusterFact]
    public async Task Entries_appended_on_both_nodes_at_once_reach_every_reader_in_key_order_with_none_missing()
    {
        const int Appends = 300;
        await using var nodeA = await TestServer.StartAsync(store: TestStore.Postgres, cluster: true);
        await using var nodeB = await nodeA.StartNodeBesideAsync();
        TestServer[] nodes = [nodeA, nodeB];
        var streams = await Task.WhenAll(nodes.Select(node => EventStreamClient.OpenAsync(node, "db/ChatData.json")));
        foreach (var stream in streams)
        {
            await stream.NextAsync();
        }

        using var writing = new CancellationTokenSource();
        var lastReads = new List<string[]>();
        var reading = Task.Run(async () =>
        {
            // On a busy machine the appends may all be answered before a read finds the first: reads go on until one has.
            while (!writing.IsCancellationRequested || lastReads.Count == 0)
            {
                foreach (var node in nodes)
                {
                    using var last = JsonDocument.Parse((await node.GetAsync("db/ChatData.json?orderBy=%22$key%22&limitToLast=20")).Body);
                    if (last.RootElement.ValueKind == JsonValueKind.Object)
                    {
                        lastReads.Add(last.RootElement.EnumerateObject().Select(entry => entry.Name).ToArray());
                    }
                }
            }
        });
        var answers = await Task.WhenAll(Enumerable.Range(0, Appends).Select(i => Task.Run(async () =>
        {
            var body = i % 5 == 4 ? """{"Sender":"Budi","Message":"tanpa tanggal"}""" : ChatEntries.Entry(message: $"pesan {i}");
            var (status, answer, _) = await nodes[i % 2].SendAsync(HttpMethod.Post, "db/ChatData.json", body);
            return status == HttpStatusCode.OK ? JsonDocument.Parse(answer).RootElement.GetProperty("name").GetString() : null;
        })));
        await writing.CancelAsync();
        await reading;

        var written = answers.OfType<string>().Order(StringComparer.Ordinal).ToList();
        Assert.Equal(Appends - (Appends / 5), written.Count);
        // Dense: the written keys and the refused appends' keys together are 1 to the number of appends.
        Assert.All(written, key => Assert.InRange(long.Parse(key, System.Globalization.CultureInfo.InvariantCulture), 1, Appends));
        foreach (var stream in streams)
        {
            var seen = new List<string>();
            while (seen.Count < written.Count)
            {
                var (_, path, _) = await stream.NextAsync();
                seen.Add(path![1..]);
            }
            Assert.Equal(written, seen);
        }
        Assert.NotEmpty(lastReads);
        foreach (var read in lastReads)
        {
            // The last entries as a reader saw them: no written entry is missing between the first and the last it shows.
            var from = written.IndexOf(read[0]);
            Assert.Equal(written.Skip(from).Take(read.Length), read);
        }
        foreach (var stream in streams)
        {
            await stream.DisposeAsync();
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

        // A batch that settled a chat number far ahead: the ones between it and the last are missing.
        await using (var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Require(TestServices.RedisVariable)))
        {
            var channel = ClusterServices.FeedChannelOf(ClusterServices.NameOf(node.StoreConnectionString!));
            await redis.GetSubscriber().PublishAsync(RedisChannel.Literal(channel), "0 1 0\n1000 1000 /ChatData\n");
        }
        var ends = AssertEndsAsync(stream);
        // The wait starts when the message arrives; each step is far less than the keep-alive period.
        for (var step = 0; step < 10 && !ends.IsCompleted; step++)
        {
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
