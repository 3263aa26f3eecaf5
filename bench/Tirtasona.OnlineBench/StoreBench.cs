/*
 * Compares two server programs under the same HTTP load and turns the result into a pass or fail.
 * RunAsync first alternates write rounds, each of which starts and stops a server of its own
 * through WritesAsync. It then starts one long-lived pair, fills both through SeedAsync, and only
 * then times ReadAsync, because the reads reject an empty chat. WriteAsync drives both the timed
 * writes, bounded by a clock, and the seeding, bounded by a count. One array of clients is shared
 * by all steps and disposed at the end.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Tirtasona.Benchmarks;
using Tirtasona.Online.Chat;

namespace Tirtasona.OnlineBench;

/// <summary>
/// The tree store beside the plain SQLite endpoint, each in its own process, driven by the same clients (each from an
/// address of its own, as players are): durable chat writes from 100 clients (the server's chat trimming to its cap as it
/// goes), reads of the last 50 of 100,000 entries from one client and from 100, and the size on disk of those entries.
/// The two take turns, twice, and each keeps its better round, so that other work on the machine blurs the ratio less.
/// </summary>
internal static class StoreBench
{
    private const int Clients = 100;
    private const int Entries = 100_000;
    private const int Rounds = 2;
    /// <summary>
    /// The least throughput ratio that passes, the store's rate over the plain endpoint's: 8,000/s
    /// against 10,000/s gives 0.8 and still passes.
    /// </summary>
    private const double Target = 0.8;
    /// <summary>
    /// The most disk use that passes, as the store's bytes over the plain endpoint's; here a lower
    /// ratio is better.
    /// </summary>
    private const double DiskTarget = 1.5;
    /// <summary>
    /// The %22 are the quotes around $key, escaped for the URL.
    /// </summary>
    private const string ReadLast = "db/ChatData.json?orderBy=%22$key%22&limitToLast=50";
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(6);

    /// <summary>
    /// True only when writes, both read loads and disk each meet their target; a good ratio in one
    /// does not make up for another.
    /// </summary>
    public static async Task<bool> RunAsync()
    {
        var http = Enumerable.Range(0, Clients).Select(i => LoopbackClients.From(40, i)).ToArray();
        // Each as it ships: the server as a deployment starts it, the endpoint as a minimal API is published.
        Console.WriteLine("# store runs with the collector settings of deploy/server.env; plain_sqlite with the runtime's defaults for a web program "
            + "(the server collector, its heaps adapting to the load)");
        try
        {
            var (writesOurs, writesPlain) = (0.0, 0.0);
            for (var round = 0; round < Rounds; round++)
            {
                // Zero is the starting best, so the first round's rate always replaces it. Each
                // call awaits its server's disposal before the next starts, so the two never
                // compete for the machine while writing.
                writesOurs = Math.Max(writesOurs, await WritesAsync("store", http, () => ServerProgram.StartServerAsync(ServerProgram.RaisedLimits())));
                writesPlain = Math.Max(writesPlain, await WritesAsync("plain_sqlite", http, ServerProgram.StartBaselineAsync));
            }
            // The chat's cap is raised to the seeded count; with a lower one the store would trim
            // entries as they came, and its size on disk would stand for fewer entries than the
            // plain endpoint's.
            await using var ours = await ServerProgram.StartServerAsync(
                [.. ServerProgram.RaisedLimits(), "--MaxChatEntries", Entries.ToString(CultureInfo.InvariantCulture)]);
            await using var plain = await ServerProgram.StartBaselineAsync();
            var diskOurs = await SeedAsync("store", http, ours);
            var diskPlain = await SeedAsync("plain_sqlite", http, plain);
            var reads = new Dictionary<int, (double Ours, double Plain)>();
            // These two counts are the keys that the ratios below look up, so changing one here
            // means changing its lookup too.
            foreach (var clients in new[] { 1, Clients })
            {
                var (readsOurs, readsPlain) = (0.0, 0.0);
                for (var round = 0; round < Rounds; round++)
                {
                    readsOurs = Math.Max(readsOurs, await ReadAsync("store", http[..clients], ours));
                    readsPlain = Math.Max(readsPlain, await ReadAsync("plain_sqlite", http[..clients], plain));
                }
                reads[clients] = (readsOurs, readsPlain);
            }
            var writes = writesOurs / writesPlain;
            var readsOne = reads[1].Ours / reads[1].Plain;
            var readsMany = reads[Clients].Ours / reads[Clients].Plain;
            // The cast keeps the fraction: as whole numbers, 140 over 100 bytes would give 1
            // rather than 1.4.
            var disk = (double)diskOurs / diskPlain;
            Console.WriteLine(FormattableString.Invariant(
                $"store_best_of_{Rounds} writes={writesOurs:0}/s plain={writesPlain:0}/s reads_last50_1={reads[1].Ours:0}/s plain={reads[1].Plain:0}/s reads_last50_{Clients}={reads[Clients].Ours:0}/s plain={reads[Clients].Plain:0}/s"));
            Console.WriteLine(FormattableString.Invariant($"store_vs_plain_sqlite_reads_last50 one_client={readsOne:0.00}x clients_{Clients}={readsMany:0.00}x"));
            // The single read figure is the worse of the two loads, so it reaches the target
            // exactly when both do.
            Console.WriteLine(FormattableString.Invariant(
                $"store_vs_plain_sqlite writes={writes:0.00}x reads_last50={Math.Min(readsOne, readsMany):0.00}x disk={disk:0.00}x"));
            return writes >= Target && readsOne >= Target && readsMany >= Target && disk <= DiskTarget;
        }
        finally
        {
            Array.ForEach(http, client => client.Dispose());
        }
    }

    /// <summary>
    /// Starts a server, warms it up, then measures one window of writes; the result is acknowledged
    /// writes per second. The server is stopped on return, also when a write fails.
    /// </summary>
    private static async Task<double> WritesAsync(string name, HttpClient[] http, Func<Task<ServerProgram>> start)
    {
        await using var server = await start();
        await WriteAsync(http, server.Address, Warmup, null);
        var latencies = new ConcurrentBag<double>();
        // Read after the warm-up, so that start-up and warm-up work stay out of the processor time
        // per write.
        var cpu = server.ProcessorTime();
        var (count, seconds) = await WriteAsync(http, server.Address, Window, latencies);
        var rate = count / seconds;
        Console.WriteLine(FormattableString.Invariant(
            $"{name}_chat_writes clients={Clients} rate={rate:0}/s cpu_us_per_write={(server.ProcessorTime() - cpu).TotalMicroseconds / count:0} n={count}"));
        Console.WriteLine(new Figures($"{name}_chat_write", [.. latencies]).Line());
        return rate;
    }

    /// <summary>Fills the chat with <see cref="Entries"/> entries; the size on disk they take.</summary>
    private static async Task<long> SeedAsync(string name, HttpClient[] http, ServerProgram server)
    {
        var seed = Stopwatch.StartNew();
        // The endless length leaves the entry count as the only bound, the reverse of the timed
        // calls.
        await WriteAsync(http, server.Address, TimeSpan.MaxValue, null, Entries);
        var disk = DiskBytes(server.DataDir);
        Console.WriteLine(FormattableString.Invariant(
            $"{name}_disk entries={Entries} bytes={disk} bytes_per_entry={(double)disk / Entries:0} seeded_in={seed.Elapsed.TotalSeconds:0.0}s"));
        return disk;
    }

    /// <summary>Each client posts chat entries until the time is up or <paramref name="total"/> entries were sent.</summary>
    private static async Task<(long Count, double Seconds)> WriteAsync(HttpClient[] http, Uri address, TimeSpan length, ConcurrentBag<double>? latencies,
        long total = long.MaxValue)
    {
        // Numbers handed out, not entries stored: each client takes one number past the total
        // before it stops, so seeding 100,000 with 100 clients ends at 100,100 here while
        // acknowledged is 100,000.
        var sent = 0L;
        var acknowledged = 0L;
        var watch = Stopwatch.StartNew();
        var url = new Uri(address, "db/ChatData.json");
        await Task.WhenAll(http.Select((client, index) => Task.Run(async () =>
        {
            long n;
            // The time is checked first, so a client takes no number once the window is over. The
            // shared counter makes every n unique across clients.
            while (watch.Elapsed < length && (n = Interlocked.Increment(ref sent)) <= total)
            {
                var entry = ChatEntryJson.Write($"Pemain{index}", $"Halo semua, apa kabar hari ini? pesan nomor {n}", "3/1/2026 12:00:00 PM");
                var start = Stopwatch.GetTimestamp();
                using var content = new StringContent(entry, Encoding.UTF8, "application/json");
                using var answer = await client.PostAsync(url, content);
                if (!answer.IsSuccessStatusCode)
                {
                    // Ends this client only; the others run to their own end before WhenAll passes
                    // the failure on.
                    throw new InvalidOperationException($"a chat entry answered {(int)answer.StatusCode}");
                }
                latencies?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Interlocked.Increment(ref acknowledged);
            }
        })));
        // Read once the last requests have finished, so the time runs slightly past the window and
        // covers the writes that were in flight at its end, which are counted too.
        return (acknowledged, watch.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Reads per second of the last entries, with one task per client given. The chat must be
    /// seeded first.
    /// </summary>
    private static async Task<double> ReadAsync(string name, HttpClient[] http, ServerProgram server)
    {
        var url = new Uri(server.Address, ReadLast);
        var latencies = new ConcurrentBag<double>();
        // The warm-up and the measured pass share this loop, so both put the same load on the
        // server; only the timed pass records latencies.
        async Task RunAsync(TimeSpan length, bool timed)
        {
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(http.Select(client => Task.Run(async () =>
            {
                while (watch.Elapsed < length)
                {
                    var start = Stopwatch.GetTimestamp();
                    var body = await client.GetStringAsync(url);
                    // A non-empty JSON object starts with a brace and a quote; "null" or "{}"
                    // would be quick to serve and inflate the rate, so either stops the benchmark.
                    if (!body.StartsWith("{\"", StringComparison.Ordinal))
                    {
                        throw new InvalidOperationException("the last entries did not come back");
                    }
                    if (timed)
                    {
                        latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                }
            })));
        }
        await RunAsync(Warmup, timed: false);
        var cpu = server.ProcessorTime();
        var clock = Stopwatch.StartNew();
        await RunAsync(Window, timed: true);
        // One latency is kept per finished read, so their number is also the count of reads.
        var rate = latencies.Count / clock.Elapsed.TotalSeconds;
        Console.WriteLine(FormattableString.Invariant(
            $"{name}_reads_last50 clients={http.Length} rate={rate:0}/s cpu_us_per_read={(server.ProcessorTime() - cpu).TotalMicroseconds / latencies.Count:0} n={latencies.Count}"));
        Console.WriteLine(new Figures($"{name}_read_last50_clients_{http.Length}", [.. latencies]).Line());
        return rate;
    }

    /// <summary>The data folder's files once the write-ahead log is folded into the database, as after a clean stop.</summary>
    private static long DiskBytes(string dataDir)
    {
        foreach (var file in Directory.GetFiles(dataDir, "*.db"))
        {
            // Without pooling, disposing the connection really closes the file instead of keeping
            // it open for reuse.
            using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
            connection.Open();
            using var checkpoint = connection.CreateCommand();
            // TRUNCATE copies the log's pages into the database and cuts the log to zero bytes;
            // otherwise a page could be counted in both files.
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            checkpoint.ExecuteNonQuery();
        }
        // The room kept for deletes on a full disk is not the entries' bytes.
        return Directory.GetFiles(dataDir).Where(file => !file.EndsWith("-reserve", StringComparison.Ordinal)).Sum(file => new FileInfo(file).Length);
    }
}
