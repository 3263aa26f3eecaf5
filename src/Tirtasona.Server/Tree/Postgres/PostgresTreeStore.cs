using System.IO.Pipelines;
using Npgsql;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Tree.Reading;
using Tirtasona.Server.Tree.Writing;

namespace Tirtasona.Server.Tree.Postgres;

/// <summary>
/// The shared store for several servers: the same rows, rules and writer as the embedded store, in PostgreSQL. The
/// servers' writers run side by side: a batch locks only the paths it writes (<see cref="PathLocks"/>), the children
/// appended to a list are numbered by the list's own sequence (<see cref="ListSequences"/>), and a change carries its
/// transaction's id as its version, with no counter that every batch would update. Reads run each in its own snapshot;
/// where the feed keeps lists in order across servers (<see cref="IListWatermarks"/>), a read of a list leaves out the
/// children its streams were not given yet, so that no reader sees a child before the ones before it.
/// </summary>
public sealed class PostgresTreeStore : ITreeStore, IListPositions
{
    // How long the feed waits, when it starts, for the transactions that may still commit a numbered child.
    private static readonly TimeSpan SettleTimeout = TimeSpan.FromSeconds(10);

    private const string DiskFull = "53100";

    // How long the health check waits for the database before it calls the store unreachable.
    private static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(2);

    private readonly NpgsqlDataSource dataSource;
    private readonly GroupCommitWriter writer;
    private readonly IListWatermarks? watermarks;

    private PostgresTreeStore(NpgsqlDataSource dataSource, ListSequences sequences, TimeProvider clock, IChangeFeed feed, IWriteRules rules, long maxBytes)
    {
        this.dataSource = dataSource;
        Feed = feed;
        watermarks = feed as IListWatermarks;
        var shared = new SharedWriting(["@paths", "@exclusive"], batch =>
        {
            var (paths, exclusive) = PathLocks.For(batch);
            return [paths, exclusive];
        }, connection => new SequenceNumbers(connection, sequences));
        writer = new GroupCommitWriter(new WriterDatabase(Connect, Begin, e => e is PostgresException { SqlState: DiskFull }, maxBytes, Shared: shared),
            clock, feed, rules);
    }

    public IChangeFeed Feed { get; }

    // The batch's path locks, then its transaction's id (which its changes carry, and which it has before it draws a
    // number: see SettledAsync) and the size of the tree's tables, so that keeping to the store's size costs no round trip
    // of its own.
    private const string Begin = "BEGIN; SELECT lock_paths(@paths, @exclusive); SELECT pg_current_xact_id()::text::bigint, pg_total_relation_size('tree')";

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
            // Made before the feed first asks where the lists stand: a list made later is unknown to the feeds of the
            // servers that have not heard of it yet, and reads there show its children as they are committed.
            var sequences = new ListSequences(dataSource);
            foreach (var (list, maxDigits) in rules.NumberedLists)
            {
                sequences.Of(list, maxDigits);
            }
            return new PostgresTreeStore(dataSource, sequences, clock, feed, rules, maxBytes);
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

    public async Task<ReadPoint> ReadAsync(NodePath path, ChildWindow? window, PipeWriter output, CancellationToken cancellationToken)
    {
        // Asked before the snapshot is taken: every child up to it is then in the snapshot, or failed.
        var published = watermarks is null ? null : await watermarks.PublishedUpToAsync(path, cancellationToken);
        await using var snapshot = await PostgresSnapshot.OpenAsync(dataSource, cancellationToken);
        await snapshot.Reader.WriteAsync(path, window, output, cancellationToken, published is { } last ? ListNumbers.SortsPast(last) : null);
        return TransactionSnapshot.Parse(snapshot.Transactions, published is { } cut ? (path, cut) : null);
    }

    /// <summary>
    /// Reads the last number of every list, then waits until every transaction that was running then has ended: a
    /// transaction has its id before it draws a number, so any number given out by then is committed or failed.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, ListPosition>> SettledAsync(CancellationToken cancellationToken)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(SettleTimeout);
        await using var connection = await dataSource.OpenConnectionAsync(deadline.Token);
        var lists = new Dictionary<string, ListPosition>(StringComparer.Ordinal);
        await using (var read = new NpgsqlCommand(ListSequences.NumbersSql, connection))
        await using (var rows = await read.ExecuteReaderAsync(deadline.Token))
        {
            while (await rows.ReadAsync(deadline.Token))
            {
                var before = rows.GetInt64(1) - 1;
                lists[rows.GetString(0)] = new ListPosition(before, rows.IsDBNull(2) ? before : rows.GetInt64(2));
            }
        }
        // The transactions of this database only (its servers share one role, which sees its own sessions' ids): a long one
        // of another database on the same server has no number.
        await using var running = new NpgsqlCommand(
            "SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND backend_xid::text = ANY(@x)", connection);
        await using (var current = new NpgsqlCommand(
            "SELECT coalesce(array_agg(backend_xid::text), '{}') FROM pg_stat_activity WHERE datname = current_database() AND backend_xid IS NOT NULL", connection))
        {
            running.Parameters.AddWithValue("x", (string[])(await current.ExecuteScalarAsync(deadline.Token))!);
        }
        while ((long)(await running.ExecuteScalarAsync(deadline.Token))! > 0)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(5), deadline.Token);
        }
        return lists;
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
