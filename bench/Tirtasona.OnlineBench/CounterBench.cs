/*
 * Holds 200 tasks at a gate, releases them together to record the same number, then reads the key
 * back; the run passes only at exactly 200, so a lost or doubled increment fails it.
 */
using System.Diagnostics;
using Tirtasona.Online.Counters;

namespace Tirtasona.OnlineBench;

/// <summary>200 increments of one counter key at once.</summary>
internal static class CounterBench
{
    private const int Increments = 200;

    public static async Task<bool> RunAsync()
    {
        await using var server = await TestServer.StartAsync(adminToken: null);
        var start = new TaskCompletionSource();
        var watch = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, Increments).Select(_ => Task.Run(async () =>
        {
            var node = server.Client().GetReference("Multiplayer_AllUser_CCU");
            // Without this wait, early tasks could finish before later ones start, and the
            // increments would hardly overlap.
            await start.Task;
            await UserCounter.RecordAsync(node, 7);
        })).ToArray();
        start.SetResult();
        await Task.WhenAll(tasks);
        var value = (await server.Client().GetReference("Multiplayer_AllUser_CCU/0007").GetValueAsync()).Value;
        Console.WriteLine($"counter: {Increments} concurrent increments in {watch.Elapsed.TotalSeconds:F2} s; stored value {value}");
        return value is long n && n == Increments;
    }
}
