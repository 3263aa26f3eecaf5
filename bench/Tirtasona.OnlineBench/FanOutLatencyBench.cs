/*
 * Subscribes 200 times to one chat, then writes entries one by one and waits until each has
 * reached every subscriber. The callbacks and the writing loop share three dictionaries keyed by
 * entry: arrival times, arrival counts and completion signals. The run passes when the 99th
 * percentile from write to event is under 20 ms.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tirtasona.Benchmarks;
using Tirtasona.Online.Chat;

namespace Tirtasona.OnlineBench;

/// <summary>
/// Time from the start of a chat write to its event at each of 200 subscribers, the server in its own process;
/// the writes' own round trips are reported beside it.
/// </summary>
internal static class FanOutLatencyBench
{
    private const int Subscribers = 200;
    private const int Writes = 100;

    public static async Task<bool> RunAsync()
    {
        await using var server = await ServerProgram.StartServerAsync(ServerProgram.RaisedLimits());
        var arrivals = new ConcurrentDictionary<(int Subscriber, string Key), long>();
        var counts = new ConcurrentDictionary<string, int>();
        var complete = new ConcurrentDictionary<string, TaskCompletionSource>();
        // GetOrAdd lets the last event and the waiting loop come in either order, since both get
        // the same source. Asynchronous continuations keep the loop from resuming inside a
        // subscriber's callback.
        TaskCompletionSource Completion(string key) => complete.GetOrAdd(key, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

        var subscriptions = Enumerable.Range(0, Subscribers).Select(i => server.Client().GetReference("ChatData").SubscribeChildAdded((_, args) =>
        {
            var key = args.Snapshot!.Key!;
            // Stored before the count is raised, so all 200 times are present once the signal is
            // set.
            arrivals[(i, key)] = Stopwatch.GetTimestamp();
            if (counts.AddOrUpdate(key, 1, (_, c) => c + 1) == Subscribers)
            {
                Completion(key).TrySetResult();
            }
        })).ToList();

        var chat = server.Client().GetReference("ChatData");
        // The first entry only proves every stream is open.
        var warmKey = ChatKey.Format(1);
        await chat.Child(warmKey).SetRawJsonValueAsync(Entry(0));
        await Completion(warmKey).Task.WaitAsync(TimeSpan.FromSeconds(60));

        var latencies = new List<double>();
        var answers = new List<double>();
        // Starts at 2 because the warm-up used key 1; 2 to 101 makes 100 writes and 20,000
        // latencies.
        for (var n = 2; n <= Writes + 1; n++)
        {
            var key = ChatKey.Format(n);
            var started = Stopwatch.GetTimestamp();
            await chat.Child(key).SetRawJsonValueAsync(Entry(n));
            answers.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // One entry is in flight at a time, so no latency includes queueing behind an earlier
            // write.
            await Completion(key).Task.WaitAsync(TimeSpan.FromSeconds(30));
            for (var s = 0; s < Subscribers; s++)
            {
                latencies.Add(Stopwatch.GetElapsedTime(started, arrivals[(s, key)]).TotalMilliseconds);
            }
        }
        subscriptions.ForEach(s => s.Dispose());
        Console.WriteLine(new Figures("fanout_write_answer", answers).Line());
        var figures = new Figures($"fanout_{Subscribers}_subscribers_write_to_event", latencies);
        Console.WriteLine(figures.Line());
        return figures.P99 < 20;
    }

    private static string Entry(int n) => ChatEntryJson.Write("pengukur", $"pesan {n}", "3/1/2026 12:00:00 PM");
}
