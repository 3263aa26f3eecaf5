/*
 * Runs three groups of tasks against one server until a shared cancellation token fires: streams
 * that count the bytes they read, writers that alternate chat posts with counter puts, and honest
 * clients that post and then pause. Successful writes leave their keys in shared bags. Once all
 * tasks have ended, the peak memory is read, the stored keys are fetched, and acknowledged keys
 * missing from them count as lost. The run passes when nothing is lost, no honest post is refused
 * and the peak stays below the bound.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Tirtasona.Online.Chat;

namespace Tirtasona.OnlineBench;

/// <summary>
/// The server program with its default limits under a bounded attack, all on loopback: 50 clients (each from an address
/// of its own) write as fast as they can for 20 s while 200 event streams read the chat and 10 honest clients send one
/// entry a second. The server's memory must stay under a bound, no acknowledged write may be lost, and the honest
/// clients, under every limit, must never be refused.
/// </summary>
internal static class LoadBench
{
    private const int Writers = 50;
    private const int Streams = 200;
    private const int HonestClients = 10;
    /// <summary>
    /// 300 shifted left by 20 bits is 314,572,800 bytes, or 300 MB of 1,048,576 bytes each.
    /// </summary>
    private const long MaxResidentBytes = 300L << 20;
    private static readonly TimeSpan Length = TimeSpan.FromSeconds(20);

    public static async Task<bool> RunAsync()
    {
        // The cap on chat entries is raised only so that every acknowledged entry can be checked afterwards.
        await using var server = await ServerProgram.StartServerAsync("--MaxChatEntries", "1000000");
        var chatUrl = new Uri(server.Address, "db/ChatData.json");
        // The 20 seconds start counting here, before the tasks are created, and the one token ends
        // all three groups.
        using var stop = new CancellationTokenSource(Length);
        var acknowledgedChat = new ConcurrentBag<string>();
        var acknowledgedCounters = new ConcurrentBag<string>();
        var refusedWriters = 0L;
        var refusedHonest = new ConcurrentBag<string>();
        var streamBytes = 0L;
        // Counter keys run upwards from 100,000,001 and are never reused, so each acknowledged put
        // can be looked up on its own afterwards.
        var nextCounter = 100_000_000L;

        var streams = Enumerable.Range(0, Streams).Select(i => Task.Run(async () =>
        {
            using var http = LoopbackClients.From(2, i);
            // Replaces the 30 second timeout set by LoopbackClients, leaving the stop token to end
            // a stream.
            http.Timeout = Timeout.InfiniteTimeSpan;
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, chatUrl);
                    request.Headers.Accept.ParseAdd("text/event-stream");
                    // Returning at the headers is essential: by default the call would wait for
                    // the whole body, and an event stream stays open.
                    using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                    await using var body = await response.Content.ReadAsStreamAsync(stop.Token);
                    var buffer = new byte[16 * 1024];
                    int read;
                    // A read of 0 bytes means the server closed the stream; the outer loop then
                    // connects again.
                    while ((read = await body.ReadAsync(buffer, stop.Token)) > 0)
                    {
                        Interlocked.Add(ref streamBytes, read);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException)
                {
                    // Ended by the run's end, or dropped by the server: a real client reconnects.
                }
            }
        })).ToArray();

        var writers = Enumerable.Range(0, Writers).Select(i => Task.Run(async () =>
        {
            using var http = LoopbackClients.From(1, i);
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                // Even turns post a chat entry and odd turns put a counter. A chat key is known
                // only from the server's answer, while a counter key is chosen here, hence the
                // null.
                var chat = n % 2 == 0;
                var key = chat ? null : Interlocked.Increment(ref nextCounter).ToString(System.Globalization.CultureInfo.InvariantCulture);
                try
                {
                    using var content = new StringContent(chat ? Entry($"penyerang {i}", n) : "1", Encoding.UTF8, "application/json");
                    using var answer = chat
                        ? await http.PostAsync(chatUrl, content, stop.Token)
                        : await http.PutAsync(new Uri(server.Address, $"db/Multiplayer_AllUser_CCU/{key}.json"), content, stop.Token);
                    // A 429 is an accepted outcome for these writers: it is counted, and the next
                    // write follows without a pause.
                    if (answer.StatusCode == HttpStatusCode.TooManyRequests)
                    {
                        Interlocked.Increment(ref refusedWriters);
                    }
                    else if (answer.IsSuccessStatusCode)
                    {
                        (chat ? acknowledgedChat : acknowledgedCounters).Add(chat ? await NameOfAsync(answer) : key!);
                    }
                }
                catch (OperationCanceledException)
                {
                    // A write cut off by the stop has no answer, so its key is not recorded
                    // whether or not the server stored it.
                    return;
                }
            }
        })).ToArray();

        var honest = Enumerable.Range(0, HonestClients).Select(i => Task.Run(async () =>
        {
            using var http = LoopbackClients.From(3, i);
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                using var content = new StringContent(Entry($"pemain {i}", n), Encoding.UTF8, "application/json");
                try
                {
                    // No stop token is passed, so a post under way when time runs out still gets
                    // its answer, and that answer is checked like the others.
                    using var answer = await http.PostAsync(chatUrl, content);
                    if (!answer.IsSuccessStatusCode)
                    {
                        refusedHonest.Add($"{(int)answer.StatusCode}");
                        continue;
                    }
                    acknowledgedChat.Add(await NameOfAsync(answer));
                    // The pause follows the answer, so a client sends slightly less than one entry
                    // a second, at most about 20 in the run. The stop cuts the pause short.
                    await Task.Delay(TimeSpan.FromSeconds(1), stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        })).ToArray();

        var watch = Stopwatch.StartNew();
        // The bags and totals are final only after every task has ended, so the checks below must
        // follow this wait.
        await Task.WhenAll([.. writers, .. honest, .. streams]);
        // Taken before the stored data is read back, so that those two large reads cannot raise
        // the peak.
        var peak = server.PeakResidentBytes();

        using var checker = LoopbackClients.From(4, 0);
        var storedChat = await KeysAsync(checker, chatUrl);
        var storedCounters = await KeysAsync(checker, new Uri(server.Address, "db/Multiplayer_AllUser_CCU.json"));
        // Only acknowledged keys are looked up; an entry stored without an acknowledgement does
        // not count against the run.
        var lost = acknowledgedChat.Count(k => !storedChat.Contains(k)) + acknowledgedCounters.Count(k => !storedCounters.Contains(k));
        Console.WriteLine(FormattableString.Invariant(
            $"load: {watch.Elapsed.TotalSeconds:0.0} s, {Writers} writers: {acknowledgedChat.Count + acknowledgedCounters.Count} writes acknowledged, {refusedWriters} refused with 429"));
        Console.WriteLine(FormattableString.Invariant(
            $"  {Streams} streams read {Interlocked.Read(ref streamBytes) / 1e6:0.0} MB; {HonestClients} honest clients refused {refusedHonest.Count} times; acknowledged writes lost: {lost}"));
        Console.WriteLine(FormattableString.Invariant($"  server peak resident memory {peak / 1048576.0:0} MB (bound {MaxResidentBytes >> 20} MB)"));
        return lost == 0 && refusedHonest.IsEmpty && peak < MaxResidentBytes;
    }

    private static string Entry(string sender, int n) => ChatEntryJson.Write(sender, $"pesan {n}", "3/1/2026 12:00:00 PM");

    /// <summary>
    /// Reads the key the server gave a posted entry from the answer's name property; an answer
    /// without that property throws and fails the run.
    /// </summary>
    private static async Task<string> NameOfAsync(HttpResponseMessage answer)
    {
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("name").GetString()!;
    }

    /// <summary>
    /// Returns the child names of the node at the URL. If the JSON is not an object, such as null,
    /// the set is empty and every acknowledged key checked against it counts as lost.
    /// </summary>
    private static async Task<HashSet<string>> KeysAsync(HttpClient http, Uri url)
    {
        using var body = JsonDocument.Parse(await http.GetStringAsync(url));
        return body.RootElement.ValueKind == JsonValueKind.Object
            ? body.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal)
            : [];
    }
}
