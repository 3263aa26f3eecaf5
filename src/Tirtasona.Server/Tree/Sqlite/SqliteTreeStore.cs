using System.IO.Pipelines;
using Microsoft.Data.Sqlite;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Tree.Writing;

namespace Tirtasona.Server.Tree.Sqlite;

/// <summary>
/// The embedded store: the JSON tree in one SQLite file in WAL mode. Reads run each in its own snapshot, on connections
/// kept open with their statements; writes go through the one group-committing writer.
/// </summary>
public sealed class SqliteTreeStore : ITreeStore
{
    private const int SqliteFull = 13;

    private readonly SqliteConnection connection;
    private readonly SqliteReaders readers;
    private readonly GroupCommitWriter writer;
    private readonly WalFile wal;

    /// <param name="maxBytes">The most the database file may grow to; writes beyond it answer <see cref="WriteStatus.StorageFull"/>.</param>
    /// <param name="reserveBytes">The room kept beside the database for removals on a full disk (<see cref="DiskReserve"/>); 0 keeps none.</param>
    public SqliteTreeStore(string dataDir, TimeProvider clock, IChangeFeed feed, IWriteRules rules, long maxBytes, long reserveBytes)
    {
        Directory.CreateDirectory(dataDir);
        var databasePath = Path.Combine(dataDir, "tree.db");
        var connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString();
        Feed = feed;
        connection = new SqliteConnection(connectionString);
        connection.Open();
        // NORMAL writes each commit to the log without waiting for the disk (and keeps the file whole across a power cut:
        // SQLite still syncs around its checkpoints); the writer syncs the log itself, beside the next batch, and
        // answers a write only after that, so every acknowledged write survives a power cut as with FULL. A 16 MiB page
        // cache keeps the tree's key of a busy chat in memory.
        Run("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA cache_size=-16384;");
        wal = new WalFile(Path.Combine(dataDir, "tree.db-wal"));
        SqliteMigrations.Apply(connection);
        using (var pageSize = new Statement(connection, "PRAGMA page_size"))
        {
            Run($"PRAGMA max_page_count = {Math.Max(1, maxBytes / (long)pageSize.Scalar()!)}");
        }
        readers = new SqliteReaders(connectionString);
        // SQLite keeps to its size itself (max_page_count); the one connection never breaks.
        writer = new GroupCommitWriter(
            new WriterDatabase(() => connection, "BEGIN IMMEDIATE; " + TreeSchema.ReadVersion, e => e is SqliteException { SqliteErrorCode: SqliteFull },
                Sync: wal.Sync, Reserve: reserveBytes > 0 ? DiskReserve.Beside(databasePath, reserveBytes) : null),
            clock, feed, rules);
    }

    public IChangeFeed Feed { get; }

    public async Task<ReadPoint> ReadAsync(NodePath path, ChildWindow? window, PipeWriter output, CancellationToken cancellationToken) =>
        ReadPoint.AtVersion(await readers.ReadAsync(path, window, output, cancellationToken));

    public Task<WriteResult> WriteAsync(WriteRequest request, CancellationToken cancellationToken) =>
        writer.WriteAsync(request, cancellationToken);

    /// <summary>The database is a file of this process: it is there while the server is.</summary>
    public Task<bool> IsReachableAsync(CancellationToken cancellationToken) => Task.FromResult(true);

    private void Run(string sql)
    {
        using var statement = new Statement(connection, sql);
        statement.Execute();
    }

    public async ValueTask DisposeAsync()
    {
        await writer.DisposeAsync();
        wal.Dispose();
        // Idle readers would otherwise keep the database files open after the server stops.
        readers.Dispose();
        connection.Dispose();
    }
}
