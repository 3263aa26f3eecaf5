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

    /// <param name="maxBytes">The most the database file may grow to; writes beyond it answer <see cref="WriteStatus.StorageFull"/>.</param>
    public SqliteTreeStore(string dataDir, TimeProvider clock, IChangeFeed feed, IWriteRules rules, long maxBytes)
    {
        Directory.CreateDirectory(dataDir);
        var connectionString = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "tree.db"), Pooling = false }.ToString();
        Feed = feed;
        connection = new SqliteConnection(connectionString);
        connection.Open();
        // FULL makes every acknowledged write survive a power cut, not only a crash of the process; a 16 MiB page cache
        // keeps the indexes of a busy chat in memory.
        Run("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA cache_size=-16384;");
        SqliteMigrations.Apply(connection);
        using (var pageSize = new Statement(connection, "PRAGMA page_size"))
        {
            Run($"PRAGMA max_page_count = {Math.Max(1, maxBytes / (long)pageSize.Scalar()!)}");
        }
        readers = new SqliteReaders(connectionString);
        // SQLite keeps to its size itself (max_page_count); the one connection never breaks.
        writer = new GroupCommitWriter(
            new WriterDatabase(() => connection, "BEGIN IMMEDIATE; " + TreeSchema.ReadVersion, e => e is SqliteException { SqliteErrorCode: SqliteFull }),
            clock, feed, rules);
    }

    public IChangeFeed Feed { get; }

    public Task<long> ReadAsync(NodePath path, ChildWindow? window, PipeWriter output, CancellationToken cancellationToken) =>
        readers.ReadAsync(path, window, output, cancellationToken);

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
        // Idle readers would otherwise keep the database files open after the server stops.
        readers.Dispose();
        connection.Dispose();
    }
}
