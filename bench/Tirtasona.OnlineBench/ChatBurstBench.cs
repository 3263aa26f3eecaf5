using System.Collections.Concurrent;
using System.Diagnostics;
using Tirtasona.Online.Chat;

namespace Tirtasona.OnlineBench;

/// <summary>50 senders x 20 entries at once through the game's send algorithm, watched by 10 subscribers.</summary>
internal static class ChatBurstBench
{
    private const int Senders = 50;
    private const int EntriesEach = 20;
    private const int Subscribers = 10;

    public static async Task<bool> RunAsync()
    {
        await using var server = await TestServer.StartAsync(adminToken: null);
        const int total = Senders * EntriesEach;
        var received = Enumerable.Range(0, Subscribers).Select(_ => new ConcurrentDictionary<string, byte>()).ToArray();
        var allReceived = new CountdownEvent(Subscribers);
        var subscriptions = Enumerable.Range(0, Subscribers).Select(i => server.Client().GetReference("ChatData").SubscribeChildAdded((_, args) =>
        {
            if (args.Snapshot?.Key is { } key && received[i].TryAdd(key, 0) && received[i].Count == total)
            {
                allReceived.Signal();
            }
        })).ToList();

        var start = new TaskCompletionSource();
        var watch = Stopwatch.StartNew();
        var sending = Enumerable.Range(0, Senders).Select(s => Task.Run(async () =>
        {
            var chat = server.Client().GetReference("ChatData");
            await start.Task;
            for (var e = 0; e < EntriesEach; e++)
            {
                await ChatSender.SendAsync(chat, ChatEntryJson.Write($"pengirim{s}", $"{s}-{e}", "3/1/2026 12:00:00 PM"));
            }
        })).ToArray();
        start.SetResult();
        await Task.WhenAll(sending);
        var sendSeconds = watch.Elapsed.TotalSeconds;
        var delivered = allReceived.Wait(TimeSpan.FromSeconds(60));
        subscriptions.ForEach(s => s.Dispose());

        var stored = await server.Client().GetReference("ChatData").GetValueAsync();
        var keys = stored.Children.Select(c => c.Key!).ToArray();
        var messages = stored.Children.Select(c => (string)c.Child("Message").Value!).ToHashSet();
        var expectedKeys = Enumerable.Range(1, total).Select(n => ChatKey.Format(n));
        var keysOk = keys.SequenceEqual(expectedKeys);
        var noneLost = messages.Count == total;
        Console.WriteLine($"chat burst: {total} entries by {Senders} senders in {sendSeconds:F2} s; keys 000001..{ChatKey.Format(total)}: {keysOk}; " +
            $"distinct messages stored: {messages.Count}; every subscriber got all {total}: {delivered} ({string.Join(',', received.Select(r => r.Count))})");
        return keysOk && noneLost && delivered;
    }
}
