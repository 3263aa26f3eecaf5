/*
 * Checks that the bounded command queue refuses when full, keeps order and loses nothing under
 * several writers. The first test runs on one thread, while the second has four producers feeding
 * one consumer, the test thread.
 */
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

public sealed class CommandQueueTests
{
    [Fact]
    public void A_full_queue_refuses_and_takes_more_once_drained()
    {
        var queue = new CommandQueue(4);
        for (var i = 1; i <= 4; i++)
        {
            Assert.True(queue.TryEnqueue(new MixerCommand { StreamId = i }));
        }
        Assert.False(queue.TryEnqueue(new MixerCommand { StreamId = 5 }));
        Assert.True(queue.TryDequeue(out var first));
        Assert.Equal(1, first.StreamId);
        // Taking out command 1 frees one slot, and 5 then queues behind 2, 3 and 4.
        Assert.True(queue.TryEnqueue(new MixerCommand { StreamId = 5 }));
        var rest = new List<int>();
        while (queue.TryDequeue(out var c))
        {
            rest.Add(c.StreamId);
        }
        Assert.Equal([2, 3, 4, 5], rest);
    }

    [Fact]
    public void Commands_from_several_threads_all_arrive_once_and_in_order_per_thread()
    {
        const int producers = 4;
        const int each = 20000;
        var queue = new CommandQueue(256);
        var received = new List<(int Owner, int Id)>();
        using var done = new CountdownEvent(producers);
        for (var p = 0; p < producers; p++)
        {
            // Each thread needs its own copy, as the lambda would otherwise share the loop
            // variable p.
            var owner = p;
            new Thread(() =>
            {
                for (var i = 0; i < each; i++)
                {
                    // With 80000 commands and a queue made for 256, producers can find it full and
                    // must retry.
                    while (!queue.TryEnqueue(new MixerCommand { Owner = owner, StreamId = i }))
                    {
                        Thread.Yield();
                    }
                }
                done.Signal();
            }).Start();
        }
        var limit = System.Diagnostics.Stopwatch.StartNew();
        // The time limit turns a lost command into a failed assertion instead of an endless loop.
        while (received.Count < producers * each && limit.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (queue.TryDequeue(out var c))
            {
                received.Add((c.Owner, c.StreamId));
            }
        }
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(producers * each, received.Count);
        Assert.False(queue.TryDequeue(out _));
        for (var p = 0; p < producers; p++)
        {
            // Filtering keeps arrival order, so this catches lost, repeated and reordered commands
            // alike.
            Assert.Equal(Enumerable.Range(0, each), received.Where(r => r.Owner == p).Select(r => r.Id));
        }
    }
}
