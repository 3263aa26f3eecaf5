using System.Globalization;
using System.Text;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tirtasona.OnlineBench;

/// <summary>
/// The yardstick for the store: a plain minimal API on SQLite in WAL mode with synchronous=FULL, and nothing else.
/// A PUT stores its body under its path in one transaction of its own (one sync to disk per write). A chat entry is
/// POSTed as one row under the next number, by one writer thread that commits whatever entries are waiting with one
/// sync; the last N entries are one query on the primary key, written out as the tree server writes them.
/// </summary>
internal static class PlainSqliteServer
{
    public const string Mode = "baseline-serve";

    private const int MaxBatch = 512;

    public static async Task<int> ServeAsync(string port, string dataDir)
    {
        var connectionString = $"Data Source={Path.Combine(dataDir, "plain.db")}";
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using (var setup = connection.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; "
                + "CREATE TABLE kv(key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID; CREATE TABLE chat(id INTEGER PRIMARY KEY, body TEXT NOT NULL);";
            setup.ExecuteNonQuery();
        }
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT OR REPLACE INTO kv(key, value) VALUES($k, $v)";
        var key = insert.Parameters.Add("$k", SqliteType.Text);
        var value = insert.Parameters.Add("$v", SqliteType.Text);
        var gate = new object();
        var entries = Channel.CreateUnbounded<(string Body, TaskCompletionSource<long> Id)>(new UnboundedChannelOptions { SingleReader = true });
        var writer = new Thread(() => WriteChat(connectionString, entries.Reader)) { IsBackground = true, Name = "chat writer" };
        writer.Start();

        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        app.MapGet("/health", () => "ok");
        app.MapPut("/db/{**path}", async (HttpContext context, string path) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            lock (gate)
            {
                key.Value = path;
                value.Value = body;
                insert.ExecuteNonQuery();
            }
            return Results.Text(body, "application/json");
        });
        app.MapPost("/db/ChatData.json", async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var entry = (Body: await reader.ReadToEndAsync(), Id: new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously));
            await entries.Writer.WriteAsync(entry);
            return Results.Text($"{{\"name\":\"{ChatKey(await entry.Id.Task)}\"}}", "application/json");
        });
        app.MapGet("/db/ChatData.json", async (HttpContext context, int limitToLast) =>
        {
            var json = new StringBuilder("{");
            await using (var reading = new SqliteConnection(connectionString))
            {
                await reading.OpenAsync();
                await using var last = reading.CreateCommand();
                last.CommandText = "SELECT id, body FROM (SELECT id, body FROM chat ORDER BY id DESC LIMIT $n) ORDER BY id";
                last.Parameters.AddWithValue("$n", limitToLast);
                await using var rows = await last.ExecuteReaderAsync();
                while (await rows.ReadAsync())
                {
                    json.Append(json.Length > 1 ? ",\"" : "\"").Append(ChatKey(rows.GetInt64(0))).Append("\":").Append(rows.GetString(1));
                }
            }
            return Results.Text(json.Length > 1 ? json.Append('}').ToString() : "null", "application/json");
        });
        await app.RunAsync();
        return 0;
    }

    private static string ChatKey(long id) => id.ToString("D6", CultureInfo.InvariantCulture);

    private static void WriteChat(string connectionString, ChannelReader<(string Body, TaskCompletionSource<long> Id)> entries)
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO chat(body) VALUES($b) RETURNING id";
        var body = insert.Parameters.Add("$b", SqliteType.Text);
        var batch = new List<(string Body, TaskCompletionSource<long> Id)>(MaxBatch);
        var ids = new List<long>(MaxBatch);
        while (entries.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < MaxBatch && entries.TryRead(out var entry))
            {
                batch.Add(entry);
            }
            using (var transaction = connection.BeginTransaction())
            {
                insert.Transaction = transaction;
                foreach (var entry in batch)
                {
                    body.Value = entry.Body;
                    ids.Add((long)insert.ExecuteScalar()!);
                }
                transaction.Commit();
            }
            for (var i = 0; i < batch.Count; i++)
            {
                batch[i].Id.SetResult(ids[i]);
            }
            batch.Clear();
            ids.Clear();
        }
    }
}
