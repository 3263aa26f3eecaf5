using Npgsql;

namespace Tirtasona.TestSupport;

/// <summary>A fresh PostgreSQL database on the tests' server, dropped with the test.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly string serverConnection;
    private readonly string name;

    private TestDatabase(string serverConnection, string name)
    {
        this.serverConnection = serverConnection;
        this.name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(serverConnection) { Database = name }.ConnectionString;
    }

    public string ConnectionString { get; }

    public static async Task<TestDatabase> CreateAsync()
    {
        var server = TestServices.Require(TestServices.PostgresVariable);
        var database = new TestDatabase(server, "tirtasona_" + Guid.NewGuid().ToString("N"));
        await database.RunAsync($"CREATE DATABASE {database.name}");
        return database;
    }

    private async Task RunAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(serverConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await RunAsync($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }
}
