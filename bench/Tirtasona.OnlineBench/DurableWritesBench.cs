using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tirtasona.Benchmarks;

namespace Tirtasona.OnlineBench;

/// <summary>
/// Durable acknowledged writes from 50 clients at once: the project's server beside a plain minimal API on SQLite that
/// syncs each write, both in processes of their own; then a SIGKILL in the middle of a burst, and a count of what survived.
/// </summary>
internal static class DurableWritesBench
{
    private const int Clients = 50;
    private const double Target = 20_000;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan BeforeKill = TimeSpan.FromSeconds(3);

    public static async Task<bool> RunAsync()
    {
        double ours;
        await using (var server = await ServerProgram.StartServerAsync(ServerProgram.RaisedLimits()))
        {
            ours = await MeasureAsync("tree server", server.Address);
        }
        double plain;
        await using (var baseline = await ServerProgram.StartBaselineAsync())
        {
            plain = await MeasureAsync("plain minimal API on SQLite, one sync per write", baseline.Address);
        }
        Console.WriteLine(FormattableString.Invariant($"durable writes: tree server / plain SQLite = {ours / plain:0.0}x"));
        var lossless = await KillDuringBurstAsync();
        return ours >= Target && lossless;
    }

    private static async Task<double> MeasureAsync(string name, Uri address)
    {
        using var http = Http();
        await BurstAsync(http, address, 0, Warmup, null);
        var latencies = new ConcurrentBag<double>();
        var (acknowledged, seconds) = await BurstAsync(http, address, 1, Window, latencies);
        var rate = acknowledged.Count / seconds;
        Console.WriteLine(FormattableString.Invariant(
            $"durable writes, {name}: {acknowledged.Count} acknowledged by {Clients} clients in {seconds:0.0} s = {rate:0} a second"));
        Console.WriteLine(new Figures($"durable write round trip, {name}", [.. latencies]).Line());
        return rate;
    }

    /// <summary>The server is killed with SIGKILL while 50 clients write; every write it acknowledged must be there after the restart.</summary>
    private static async Task<bool> KillDuringBurstAsync()
    {
        await using var server = await ServerProgram.StartServerAsync(ServerProgram.RaisedLimits());
        using var http = Http();
        var burst = BurstAsync(http, server.Address, 2, TimeSpan.FromMinutes(1), null);
        await Task.Delay(BeforeKill);
        await server.KillAndRestartAsync();
        var (acknowledged, _) = await burst;

        using var read = await http.GetAsync(new Uri(server.Address, "db/Multiplayer_AllUser_CCU.json"));
        using var stored = JsonDocument.Parse(await read.Content.ReadAsStringAsync());
        var present = stored.RootElement.ValueKind == JsonValueKind.Object
            ? stored.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal)
            : [];
        var lost = acknowledged.Count(key => !present.Contains(key));
        Console.WriteLine($"kill -9 during a burst of {Clients} writers: {acknowledged.Count} writes acknowledged before the kill, {lost} of them lost");
        return acknowledged.Count > 0 && lost == 0;
    }

    /// <summary>
    /// Every client creates counters under new keys until the time is up or the server stops answering. The keys grow,
    /// as chat keys do: each is one more than the last one handed out to any client.
    /// </summary>
    private static async Task<(IReadOnlyCollection<string> Acknowledged, double Seconds)> BurstAsync(HttpClient http, Uri address, int round,
        TimeSpan length, ConcurrentBag<double>? latencies)
    {
        var acknowledged = new ConcurrentBag<string>();
        var next = (round + 1) * 100_000_000L;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => Task.Run(async () =>
        {
            while (watch.Elapsed < length)
            {
                var key = Interlocked.Increment(ref next).ToString(CultureInfo.InvariantCulture);
                var start = Stopwatch.GetTimestamp();
                try
                {
                    using var content = new StringContent("1", Encoding.UTF8, "application/json");
                    using var answer = await http.PutAsync(new Uri(address, $"db/Multiplayer_AllUser_CCU/{key}.json"), content);
                    if (!answer.IsSuccessStatusCode)
                    {
                        throw new InvalidOperationException($"write {key} answered {(int)answer.StatusCode}");
                    }
                }
                catch (HttpRequestException)
                {
                    // The server went away (the kill): this client stops.
                    return;
                }
                latencies?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                acknowledged.Add(key);
            }
        })));
        return (acknowledged, watch.Elapsed.TotalSeconds);
    }

    private static HttpClient Http() =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = TimeSpan.FromSeconds(30) };
}
