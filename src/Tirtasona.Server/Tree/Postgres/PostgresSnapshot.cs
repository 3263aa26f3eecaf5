using System.Data;
using Npgsql;
using Tirtasona.Server.Tree.Reading;

namespace Tirtasona.Server.Tree.Postgres;

/// <summary>A read's connection and snapshot, with the transactions the snapshot sees.</summary>
internal sealed class PostgresSnapshot : IAsyncDisposable
{
    private readonly NpgsqlConnection connection;
    private readonly NpgsqlTransaction transaction;

    private PostgresSnapshot(NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        this.connection = connection;
        this.transaction = transaction;
        Reader = new TreeReader(connection, transaction);
    }

    public TreeReader Reader { get; }

    /// <summary>The snapshot's text form, <c>pg_current_snapshot()</c>: see <see cref="TransactionSnapshot"/>.</summary>
    public string Transactions { get; private set; } = "";

    /// <summary>
    /// Opens a snapshot and reads which transactions it sees. After a restart of the database the pool's idle connections are dead:
    /// a failure empties the pool and asks once more, since nothing was read yet.
    /// </summary>
    /// <exception cref="StoreUnavailableException">The database could not be reached.</exception>
    public static async Task<PostgresSnapshot> OpenAsync(NpgsqlDataSource dataSource, CancellationToken cancellationToken)
    {
        for (var attempt = 0; ; attempt++)
        {
            NpgsqlConnection? connection = null;
            PostgresSnapshot? snapshot = null;
            try
            {
                connection = await dataSource.OpenConnectionAsync(cancellationToken);
                snapshot = new PostgresSnapshot(connection, await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancellationToken));
                // The snapshot is taken by this first query.
                await using var current = new NpgsqlCommand("SELECT pg_current_snapshot()::text", connection, snapshot.transaction);
                snapshot.Transactions = (string)(await current.ExecuteScalarAsync(cancellationToken))!;
                return snapshot;
            }
            catch (NpgsqlException e) when (!cancellationToken.IsCancellationRequested)
            {
                if (snapshot is not null)
                {
                    await snapshot.DisposeAsync();
                }
                else if (connection is not null)
                {
                    await connection.DisposeAsync();
                }
                if (attempt > 0)
                {
                    throw new StoreUnavailableException(e);
                }
                dataSource.Clear();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        Reader.Dispose();
        await transaction.DisposeAsync();
        await connection.DisposeAsync();
    }
}
