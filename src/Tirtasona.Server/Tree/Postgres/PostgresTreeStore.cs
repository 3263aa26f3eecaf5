using System.Data;
using System.IO.Pipelines;
using Npgsql;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Tree.Reading;
using Tirtasona.Server.Tree.Writing;

namespace Tirtasona.Server.Tree.Postgres;

/// <summary>
/// The shared store for several servers: the same rows, rules and writer as the embedded store, in PostgreSQL. Each
/// batch of writes holds the database's write lock until it commits, so writes from every server follow one order and
/// the version counter rises by one per write across all of them. Reads run each in its own snapshot.
/// </summary>
public sealed class PostgresTreeStore : ITreeStore
{
    // Taken by every writing transaction: the tree's rules (next chat key, counters, create-only) read before they write.
    private const string BeginWrite = "BEGIN; SELECT pg_advisory_xact_lock(" + PostgresMigrations.WriteLock + ")";
    private const string DiskFull = "53100";

    private readonly NpgsqlDataSource dataSource;
    private readonly NpgsqlConnection writerConnection;
    private readonly GroupCommitWriter writer;

    private PostgresTreeStore(NpgsqlDataSource dataSource, NpgsqlConnection writerConnection, TimeProvider clock, IChangeFeed feed, IWriteRules rules)
    {
        this.dataSource = dataSource;
        this.writerConnection = writerConnection;
        Feed = feed;
        writer = new GroupCommitWriter(writerConnection, BeginWrite, e => e is PostgresException { SqlState: DiskFull }, clock, feed, rules);
    }

    public IChangeFeed Feed { get; }

    /// <summary>Connects, brings the schema up to date and opens the writer's connection.</summary>
    public static async Task<PostgresTreeStore> OpenAsync(string connectionString, TimeProvider clock, IChangeFeed feed, IWriteRules rules,
        CancellationToken cancellationToken)
    {
        var dataSource = NpgsqlDataSource.Create(connectionString);
        try
        {
            await PostgresMigrations.ApplyAsync(dataSource, cancellationToken);
            var connection = await dataSource.OpenConnectionAsync(cancellationToken);
            return new PostgresTreeStore(dataSource, connection, clock, feed, rules);
        }
        catch
        {
            await dataSource.DisposeAsync();
            throw;
        }
    }

    public async Task<long> ReadAsync(NodePath path, ChildWindow? window, PipeWriter output, CancellationToken cancellationToken)
    {
        await using var reading = await dataSource.OpenConnectionAsync(cancellationToken);
        await using var snapshot = await reading.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancellationToken);
        return await TreeReader.ReadAsync(reading, snapshot, path, window, output, cancellationToken);
    }

    public Task<WriteResult> WriteAsync(WriteRequest request, CancellationToken cancellationToken) =>
        writer.WriteAsync(request, cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await writer.DisposeAsync();
        await writerConnection.DisposeAsync();
        await dataSource.DisposeAsync();
    }
}
