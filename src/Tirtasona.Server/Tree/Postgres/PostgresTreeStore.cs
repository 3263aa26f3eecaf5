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
    private const string DiskFull = "53100";

    // How long the health check waits for the database before it calls the store unreachable.
    private static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(2);

    private readonly NpgsqlDataSource dataSource;
    private readonly GroupCommitWriter writer;

    private PostgresTreeStore(NpgsqlDataSource dataSource, TimeProvider clock, IChangeFeed feed, IWriteRules rules, long maxBytes)
    {
        this.dataSource = dataSource;
        Feed = feed;
        writer = new GroupCommitWriter(new WriterDatabase(Connect, Begin, e => e is PostgresException { SqlState: DiskFull }, maxBytes),
            clock, feed, rules);
    }

    public IChangeFeed Feed { get; }

    // Taken by every writing transaction: the tree's rules (next chat key, counters, create-only) read before they write.
    // The version is read after the lock, in a statement of its own, so that it sees the last server's commit; the
    // size of the tree's tables comes with it, so keeping to the store's size costs no round trip of its own.
    private static string Begin => "BEGIN; SELECT pg_advisory_xact_lock(" + PostgresMigrations.WriteLock + "); "
        + "SELECT value, pg_total_relation_size('tree') FROM meta WHERE name = 'version'";

    /// <summary>Connects, brings the schema up to date and opens the writer's connection.</summary>
    /// <param name="maxBytes">The most the tree's tables may take on disk; writes beyond it answer <see cref="WriteStatus.StorageFull"/>.</param>
    public static async Task<PostgresTreeStore> OpenAsync(string connectionString, TimeProvider clock, IChangeFeed feed, IWriteRules rules,
        long maxBytes, CancellationToken cancellationToken)
    {
        // The writer runs the same few statements over and over: prepared on the server, each costs no parsing or planning.
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (settings.MaxAutoPrepare == 0)
        {
            settings.MaxAutoPrepare = 32;
            settings.AutoPrepareMinUsages = 2;
        }
        var dataSource = NpgsqlDataSource.Create(settings.ConnectionString);
        try
        {
            await PostgresMigrations.ApplyAsync(dataSource, cancellationToken);
            return new PostgresTreeStore(dataSource, clock, feed, rules, maxBytes);
        }
        catch
        {
            await dataSource.DisposeAsync();
            throw;
        }
    }

    /// <summary>The writer's connection; opened again after one broke, when the idle ones of the pool are likely broken too.</summary>
    private NpgsqlConnection Connect()
    {
        dataSource.Clear();
        return dataSource.OpenConnection();
    }

    public async Task<long> ReadAsync(NodePath path, ChildWindow? window, PipeWriter output, CancellationToken cancellationToken)
    {
        await using var snapshot = await PostgresSnapshot.OpenAsync(dataSource, cancellationToken);
        await snapshot.Reader.WriteAsync(path, window, output, cancellationToken);
        return snapshot.Version;
    }

    public Task<WriteResult> WriteAsync(WriteRequest request, CancellationToken cancellationToken) =>
        writer.WriteAsync(request, cancellationToken);

    public async Task<bool> IsReachableAsync(CancellationToken cancellationToken)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(HealthTimeout);
        try
        {
            await using var snapshot = await PostgresSnapshot.OpenAsync(dataSource, deadline.Token);
            return true;
        }
        catch (Exception e) when (e is StoreUnavailableException or OperationCanceledException && !cancellationToken.IsCancellationRequested)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await writer.DisposeAsync();
        await dataSource.DisposeAsync();
    }
}
