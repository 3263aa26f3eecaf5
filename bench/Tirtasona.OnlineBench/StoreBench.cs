using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Tirtasona.Benchmarks;
using Tirtasona.Online.Chat;

namespace Tirtasona.OnlineBench;

/// <summary>
/// The tree store beside the plain SQLite endpoint, each in its own process, driven by the same clients: durable chat
/// writes from 100 clients (the server's chat trimming to its cap as it goes), reads of the last 50 of 100,000 entries
/// from one client and from 100, and the size on disk of those 100,000 entries.
/// </summary>
internal static class StoreBench
{
    private const int Clients = 100;
    private const int Entries = 100_000;
    private const double Target = 0.8;
    private const double DiskTarget = 1.5;
    private const string ReadLast = "db/ChatData.json?orderBy=%22$key%22&limitToLast=50";
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(8);

    public static async Task<bool> RunAsync()
    {
        var ours = await MeasureAsync("store", () => ServerProgram.StartServerAsync(ServerProgram.RaisedLimits()),
            () => ServerProgram.StartServerAsync([.. ServerProgram.RaisedLimits(), "--MaxChatEntries", Entries.ToString(CultureInfo.InvariantCulture)]));
        var plain = await MeasureAsync("plain_sqlite", ServerProgram.StartBaselineAsync, ServerProgram.StartBaselineAsync);
        var writes = ours.Writes / plain.Writes;
        var readsOne = ours.ReadsOne / plain.ReadsOne;
        var readsMany = ours.ReadsMany / plain.ReadsMany;
        var disk = (double)ours.DiskBytes / plain.DiskBytes;
        Console.WriteLine(FormattableString.Invariant($"store_vs_plain_sqlite_reads_last50 one_client={readsOne:0.00}x clients_{Clients}={readsMany:0.00}x"));
        Console.WriteLine(FormattableString.Invariant(
            $"store_vs_plain_sqlite writes={writes:0.00}x reads_last50={Math.Min(readsOne, readsMany):0.00}x disk={disk:0.00}x"));
        return writes >= Target && readsOne >= Target && readsMany >= Target && disk <= DiskTarget;
    }

    private sealed record Result(double Writes, double ReadsOne, double ReadsMany, long DiskBytes);

    private static async Task<Result> MeasureAsync(string name, Func<Task<ServerProgram>> forWrites, Func<Task<ServerProgram>> forReads)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = TimeSpan.FromSeconds(30) };
        double writes;
        await using (var server = await forWrites())
        {
            await WriteAsync(http, server.Address, Warmup, null);
            var latencies = new ConcurrentBag<double>();
            var cpu = server.ProcessorTime();
            var (count, seconds) = await WriteAsync(http, server.Address, Window, latencies);
            writes = count / seconds;
            Console.WriteLine(FormattableString.Invariant(
                $"{name}_chat_writes clients={Clients} rate={writes:0}/s cpu_us_per_write={(server.ProcessorTime() - cpu).TotalMicroseconds / count:0} n={count}"));
            Console.WriteLine(new Figures($"{name}_chat_write", [.. latencies]).Line());
        }
        await using var reads = await forReads();
        var seed = Stopwatch.StartNew();
        await WriteAsync(http, reads.Address, TimeSpan.MaxValue, null, Entries);
        Console.WriteLine(FormattableString.Invariant($"{name}_seeded entries={Entries} seconds={seed.Elapsed.TotalSeconds:0.0}"));
        var disk = DiskBytes(reads.DataDir);
        Console.WriteLine(FormattableString.Invariant($"{name}_disk bytes={disk} bytes_per_entry={(double)disk / Entries:0}"));
        var one = await ReadAsync(name, http, reads, 1);
        var many = await ReadAsync(name, http, reads, Clients);
        return new Result(writes, one, many, disk);
    }

    /// <summary>
    /// Each client posts chat entries until the time is up or <paramref name="total"/> entries were acknowledged.
    /// </summary>
    private static async Task<(long Count, double Seconds)> WriteAsync(HttpClient http, Uri address, TimeSpan length, ConcurrentBag<double>? latencies,
        long total = long.MaxValue)
    {
        var sent = 0L;
        var acknowledged = 0L;
        var watch = Stopwatch.StartNew();
        var url = new Uri(address, "db/ChatData.json");
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
        {
            long n;
            while (watch.Elapsed < length && (n = Interlocked.Increment(ref sent)) <= total)
            {
                var entry = ChatEntryJson.Write($"Pemain{client}", $"Halo semua, apa kabar hari ini? pesan nomor {n}", "3/1/2026 12:00:00 PM");
                var start = Stopwatch.GetTimestamp();
                using var content = new StringContent(entry, Encoding.UTF8, "application/json");
                using var answer = await http.PostAsync(url, content);
                if (!answer.IsSuccessStatusCode)
                {
                    throw new InvalidOperationException($"a chat entry answered {(int)answer.StatusCode}");
                }
                latencies?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Interlocked.Increment(ref acknowledged);
            }
        })));
        return (acknowledged, watch.Elapsed.TotalSeconds);
    }

    private static async Task<double> ReadAsync(string name, HttpClient http, ServerProgram server, int clients)
    {
        var url = new Uri(server.Address, ReadLast);
        var latencies = new ConcurrentBag<double>();
        async Task RunAsync(TimeSpan length, bool timed)
        {
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
            {
                while (watch.Elapsed < length)
                {
                    var start = Stopwatch.GetTimestamp();
                    var body = await http.GetStringAsync(url);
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
        var rate = latencies.Count / clock.Elapsed.TotalSeconds;
        Console.WriteLine(FormattableString.Invariant(
            $"{name}_reads_last50 clients={clients} rate={rate:0}/s cpu_us_per_read={(server.ProcessorTime() - cpu).TotalMicroseconds / latencies.Count:0} n={latencies.Count}"));
        Console.WriteLine(new Figures($"{name}_read_last50_clients_{clients}", [.. latencies]).Line());
        return rate;
    }

    /// <summary>The data folder's files once the write-ahead log is folded into the database, as after a clean stop.</summary>
    private static long DiskBytes(string dataDir)
    {
        foreach (var file in Directory.GetFiles(dataDir, "*.db"))
        {
            using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
            connection.Open();
            using var checkpoint = connection.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            checkpoint.ExecuteNonQuery();
        }
        return Directory.GetFiles(dataDir).Sum(file => new FileInfo(file).Length);
    }
}
