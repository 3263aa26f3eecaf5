/*
 * Exercises SubscribeChildAdded against a live server: existing children arrive first in key
 * order, then new ones as they are written. A DeliveryLog collects the keys and errors the handler
 * receives, and tests wait for an expected count before asserting, since deliveries are
 * asynchronous. The tests also cover who runs the callbacks, what happens after Dispose, and how a
 * subscription carries on after its stream is cut or refused.
 */
using System.Collections.Concurrent;
using Tirtasona.Online.Chat;
using Tirtasona.Online.Tests.Support;

namespace Tirtasona.Online.Tests.Database;

public class ChildAddedSubscriptionTests
{
    [Fact]
    public async Task Delivers_existing_children_in_key_order_then_new_ones()
    {
        await using var server = await TestServer.StartAsync();
        var writer = server.Client(admin: true).GetReference("ChatData");
        // Written out of order, so the order of the first three deliveries must come from the keys
        // and not from the time of writing.
        foreach (var key in new[] { "000003", "000001", "000002" })
        {
            await writer.Child(key).SetRawJsonValueAsync(Entries.Of(key));
        }
        var log = new DeliveryLog();
        using var subscription = server.Client().GetReference("ChatData").SubscribeChildAdded(log.Handle);
        await log.WaitForAsync(3);

        await ChatSender.SendAsync(writer, Entries.Of("baru"));
        // A write inside an existing child must not be delivered as an added child. The send after
        // it gives the wait a later delivery to reach, by which time a wrong second 000003 would
        // be in the log.
        await writer.Child("000003/Message").SetValueAsync("000003");
        await ChatSender.SendAsync(writer, Entries.Of("lagi"));
        await log.WaitForAsync(5);

        Assert.Equal(["000001", "000002", "000003", "000004", "000005"], log.Keys);
    }

    [Fact]
    public async Task Delivers_through_the_given_dispatcher_and_nothing_after_dispose()
    {
        await using var server = await TestServer.StartAsync();
        await server.Client().GetReference("ChatData/000001").SetRawJsonValueAsync(Entries.Of("a"));
        var queued = new BlockingCollection<Action>();
        var log = new DeliveryLog();

        // With queued.Add as dispatcher, a delivery is only put in the queue. The handler runs
        // when the test invokes the action, so the log is still empty after the first TryTake.
        var subscription = server.Client().GetReference("ChatData").SubscribeChildAdded(log.Handle, queued.Add);
        Assert.True(queued.TryTake(out var first, TimeSpan.FromSeconds(10)));
        Assert.Empty(log.Keys);
        first!();
        Assert.Equal(["000001"], log.Keys);

        await server.Client().GetReference("ChatData/000002").SetRawJsonValueAsync(Entries.Of("b"));
        Assert.True(queued.TryTake(out var second, TimeSpan.FromSeconds(10)));
        // The second delivery is already queued when the subscription is disposed. Running it
        // afterwards must not reach the handler, so disposal has to be checked when the action
        // runs, not only when it is queued.
        subscription.Dispose();
        second!();
        Assert.Equal(["000001"], log.Keys);
    }

    [Fact]
    public async Task A_stream_the_server_drops_for_falling_behind_reconnects_and_delivers_what_it_missed()
    {
        // Every change is more than this server lets a stream queue, so each one drops the stream.
        await using var server = await TestServer.StartAsync(configure: options => options with { MaxStreamBacklogBytes = 1 });
        var log = new DeliveryLog();
        using var subscription = server.Client().GetReference("ChatData").SubscribeChildAdded(log.Handle);
        var writer = server.Client().GetReference("ChatData");
        for (var i = 0; i < 20; i++)
        {
            await ChatSender.SendAsync(writer, Entries.Of($"pesan {i}"));
        }
        await log.WaitForAsync(20);
        // Comparing the whole sequence catches a repeat or a wrong order after a reconnect as well
        // as a missed entry.
        Assert.Equal(Enumerable.Range(1, 20).Select(n => ChatKey.Format(n)), log.Keys);
    }

    [Fact]
    public async Task After_a_dropped_stream_only_unseen_children_are_delivered()
    {
        await using var server = await TestServer.StartAsync();
        var writer = server.Client().GetReference("ChatData");
        await ChatSender.SendAsync(writer, Entries.Of("satu"));
        await ChatSender.SendAsync(writer, Entries.Of("dua"));
        var log = new DeliveryLog();
        using var subscription = server.Client().GetReference("ChatData").SubscribeChildAdded(log.Handle);
        await log.WaitForAsync(2);

        // The restart cuts the stream while two children have been delivered. They are still
        // stored when the client reconnects, so it must remember them to deliver only 000003 and
        // 000004.
        await server.RestartAsync();
        await ChatSender.SendAsync(writer, Entries.Of("tiga"));
        await log.WaitForAsync(3);
        await ChatSender.SendAsync(writer, Entries.Of("empat"));
        await log.WaitForAsync(4);

        Assert.Equal(["000001", "000002", "000003", "000004"], log.Keys);
    }

    [Fact]
    public async Task A_stream_the_server_refuses_ends_with_one_error()
    {
        await using var server = await TestServer.StartAsync();
        var log = new DeliveryLog();
        using var subscription = server.Client().GetReference("Secret").SubscribeChildAdded(log.Handle);
        await log.WaitForAsync(1);
        // Completion finishing shows that a refusal ends the subscription, unlike a dropped
        // stream, which is opened again.
        await subscription.Completion.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(403, Assert.Single(log.Errors).Status);
        Assert.Empty(log.Keys);
    }

    [Fact]
    public async Task A_synchronization_context_can_carry_the_deliveries()
    {
        await using var server = await TestServer.StartAsync();
        await server.Client().GetReference("ChatData/000001").SetRawJsonValueAsync(Entries.Of("a"));
        var context = new RecordingContext();
        var log = new DeliveryLog();
        using var subscription = server.Client().GetReference("ChatData").SubscribeChildAdded(log.Handle, context);
        await log.WaitForAsync(1);
        Assert.Equal(1, context.Posts);
    }

    /// <summary>
    /// Counts posts and runs each callback at once on the posting thread. The count goes up before
    /// the callback runs, so it is already 1 when the log reports the delivery.
    /// </summary>
    private sealed class RecordingContext : SynchronizationContext
    {
        private int posts;

        public int Posts => posts;

        public override void Post(SendOrPostCallback d, object? state)
        {
            // Posts can come from a thread other than the test's, hence the atomic increment.
            Interlocked.Increment(ref posts);
            d(state);
        }
    }
}
