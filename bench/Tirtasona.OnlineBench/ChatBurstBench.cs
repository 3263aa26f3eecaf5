/*
 * Subscribers are attached first, then the sender tasks are created and held at a shared start
 * signal, so that setup stays out of the timing. Each sender waits for one send to finish before
 * the next, recording its latency or its failure. Once all are done, the run waits for the
 * subscribers, reads the whole chat back and compares it with what was sent. The result is true
 * only when both the correctness checks and the speed targets hold.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tirtasona.Benchmarks;
using Tirtasona.Online.Chat;
using Tirtasona.Online.Database;

namespace Tirtasona.OnlineBench;

/// <summary>
/// 50 senders at once through the game's chat client, watched by 10 subscribers, against the server program in a
/// process of its own: sends a second, each send's round trip, and whether every entry is stored once under
/// contiguous keys and reaches every subscriber.
/// </summary>
internal static class ChatBurstBench
{
    private const int Senders = 50;
    private const int EntriesEach = 400;
    private const int Subscribers = 10;
    private const double TargetPerSecond = 5_000;
    private const double TargetP99Milliseconds = 50;

    public static async Task<bool> RunAsync()
    {
        const int total = Senders * EntriesEach;
        // The limit on chat entries is far above the 20,000 sent, because the final check expects
        // every key from the first to the last still to be there.
        await using var server = await ServerProgram.StartServerAsync([.. ServerProgram.RaisedLimits(), "--MaxChatEntries", "1000000"]);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = TimeSpan.FromSeconds(30) };
        TreeDatabase Client() => new(server.Address, new TreeDatabaseOptions { Http = http, Dispatcher = action => action() });

        var received = Enumerable.Range(0, Subscribers).Select(_ => new ConcurrentDictionary<string, byte>()).ToArray();
        // Counted apart: a concurrent dictionary's count takes every one of its locks, and would cost the senders more than the entries do.
        var distinct = new int[Subscribers];
        var allReceived = new CountdownEvent(Subscribers);
        var subscriptions = Enumerable.Range(0, Subscribers).Select(i => Client().GetReference("ChatData").SubscribeChildAdded((_, args) =>
        {
            // TryAdd succeeds once per key, so a repeated event is not counted. The count
            // therefore equals the total only once, and each subscriber signals at most one time.
            if (args.Snapshot?.Key is { } key && received[i].TryAdd(key, 0) && Interlocked.Increment(ref distinct[i]) == total)
            {
                allReceived.Signal();
            }
        })).ToList();

        var latencies = new ConcurrentBag<double>();
        var failures = new ConcurrentBag<string>();
        // Senders wait on this before their first send, and the stopwatch starts just before it is
        // released.
        var start = new TaskCompletionSource();
        var sending = Enumerable.Range(0, Senders).Select(s => Task.Run(async () =>
        {
            var chat = Client().GetReference("ChatData");
            await start.Task;
            for (var e = 0; e < EntriesEach; e++)
            {
                var began = Stopwatch.GetTimestamp();
                try
                {
                    // Sender and entry number make each message unique, such as "3-17", so a lost
                    // or doubled entry shows up in the count of distinct messages.
                    await ChatSender.SendAsync(chat, ChatEntryJson.Write($"pengirim{s}", $"{s}-{e}", "3/1/2026 12:00:00 PM"));
                    latencies.Add(Stopwatch.GetElapsedTime(began).TotalMilliseconds);
                }
                catch (DatabaseException failure)
                {
                    // A refused send adds no latency, so it counts in neither the rate nor the
                    // percentiles, but a single one fails the run.
                    failures.Add(failure.Message);
                }
            }
        })).ToArray();
        Console.WriteLine($"# chat: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        var cpu = new ProcessorTimes(server);
        var watch = Stopwatch.StartNew();
        start.SetResult();
        await Task.WhenAll(sending);
        // Read before the wait for subscribers, so the rate covers sending alone.
        var seconds = watch.Elapsed.TotalSeconds;
        // The clients' share includes the subscribers' reading of every entry.
        var cpuLine = cpu.PerMessageLine("chat_cpu_us_per_send", total);
        // False when some subscriber still lacks entries after 60 s; the run then goes on to print
        // its figures and fails at the end.
        var delivered = allReceived.Wait(TimeSpan.FromSeconds(60));
        subscriptions.ForEach(s => s.Dispose());

        var stored = await Client().GetReference("ChatData").GetValueAsync();
        var keys = stored.Children.Select(c => c.Key!).ToArray();
        var messages = stored.Children.Select(c => (string)c.Child("Message").Value!).ToHashSet();
        // Compares in order with the formatted numbers 1 to 20,000, so a gap, an extra key or a
        // wrong order makes it false.
        var keysContiguous = keys.SequenceEqual(Enumerable.Range(1, total).Select(n => ChatKey.Format(n)));
        var figures = new Figures("chat send round trip", [.. latencies]);
        // 20,000 sends in 4 s give 5,000 a second, which just meets the target.
        var rate = latencies.Count / seconds;
        Console.WriteLine(FormattableString.Invariant(
            $"chat sends: {latencies.Count} of {total} by {Senders} senders in {seconds:0.00} s = {rate:0} a second; refused {failures.Count}; "));
        Console.WriteLine($"  keys 000001..{ChatKey.Format(total)} contiguous: {keysContiguous}; distinct messages stored: {messages.Count}; every subscriber got all: {delivered}");
        Console.WriteLine(figures.Line());
        Console.WriteLine(cpuLine);
        return failures.IsEmpty && keysContiguous && messages.Count == total && delivered && rate >= TargetPerSecond && figures.P99 <= TargetP99Milliseconds;
    }
}
