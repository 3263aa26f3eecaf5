using Microsoft.Data.Sqlite;

namespace Tirtasona.OnlineBench;

/// <summary>
/// The yardstick for durable writes: a plain minimal API that stores each PUT body under its path in one SQLite table,
/// WAL with synchronous=FULL, one transaction and so one sync to disk per write, and nothing else.
/// </summary>
internal static class PlainSqliteServer
{
    public const string Mode = "baseline-serve";

    public static async Task<int> ServeAsync(string port, string dataDir)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "plain.db")}");
        connection.Open();
        using (var setup = connection.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; CREATE TABLE kv(key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;";
            setup.ExecuteNonQuery();
        }
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT OR REPLACE INTO kv(key, value) VALUES($k, $v)";
        var key = insert.Parameters.Add("$k", SqliteType.Text);
        var value = insert.Parameters.Add("$v", SqliteType.Text);
        var gate = new object();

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
        await app.RunAsync();
        return 0;
    }
}
