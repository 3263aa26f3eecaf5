/*
 * Fills a chat through 32 parallel writers, then times 2,000 sequential reads of its last entry.
 * The run passes when the final read returns the key of entry 100,000 and the median read is under
 * 1 ms.
 */
using System.Diagnostics;
using Tirtasona.Benchmarks;
using Tirtasona.Online.Chat;

namespace Tirtasona.OnlineBench;

/// <summary>A limited read of the last key on a chat of 100,000 entries (the chat's cap raised to hold them all).</summary>
internal static class LastKeyBench
{
    private const int Entries = 100_000;
    private const int Writers = 32;
    private const int Reads = 2_000;

    public static async Task<bool> RunAsync()
    {
        await using var server = await TestServer.StartAsync(adminToken: null, configure: options => options with { MaxChatEntries = Entries });
        var watch = Stopwatch.StartNew();
        var next = 0;
        await Task.WhenAll(Enumerable.Range(0, Writers).Select(_ => Task.Run(async () =>
        {
            var chat = server.Client().GetReference("ChatData");
            int n;
            // The atomic increment gives each number from 1 to 100,000 to one writer; a writer
            // stops at its first number above that, so next ends at 100,032.
            while ((n = Interlocked.Increment(ref next)) <= Entries)
            {
                await ChatSender.SendAsync(chat, ChatEntryJson.Write("pengisi", $"pesan {n}", "3/1/2026 12:00:00 PM"));
            }
        })));
        var seedSeconds = watch.Elapsed.TotalSeconds;

        var query = server.Client().GetReference("ChatData").OrderByKey().LimitToLast(1);
        // These 200 reads are left out of the timings, so that first-call costs do not count.
        for (var i = 0; i < 200; i++)
        {
            await query.GetValueAsync();
        }
        var timings = new List<double>();
        string? lastKey = null;
        for (var i = 0; i < Reads; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var snapshot = await query.GetValueAsync();
            timings.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // Single throws unless the limited read returned exactly one entry.
            lastKey = snapshot.Children.Single().Key;
        }
        Console.WriteLine($"seeded {Entries} entries with {Writers} writers in {seedSeconds:F1} s ({Entries / seedSeconds:F0} writes/s)");
        var figures = new Figures($"limit_to_last_1_of_{Entries}_entries", timings);
        Console.WriteLine($"{figures.Line()} (last key {lastKey})");
        return lastKey == ChatKey.Format(Entries) && figures.Median < 1;
    }
}
