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

    /// <summary>Ends every connection to the database, as an administrator or a restart of the database would, and waits until they are gone.</summary>
    public Task TerminateConnectionsAsync() =>
        RunAsync($"SELECT pg_terminate_backend(pid, 5000) FROM pg_stat_activity WHERE datname = '{name}' AND pid <> pg_backend_pid()");

    /// <summary>Refuses or again accepts new connections to the database: it cannot be reached while they are refused.</summary>
    public Task AllowConnectionsAsync(bool allow) => RunAsync($"ALTER DATABASE {name} ALLOW_CONNECTIONS {allow}");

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
