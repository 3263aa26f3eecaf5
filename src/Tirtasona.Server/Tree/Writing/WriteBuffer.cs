using System.Data.Common;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// The writer's statements that return nothing, held back and sent together: on a database across the network a
/// batch of writes then costs a few round trips, not one per row. They go out before the next query that must see
/// them and at commit. A database that takes no batches (SQLite, in the process) runs each statement at once.
/// </summary>
internal sealed class WriteBuffer(DbConnection connection) : IDisposable
{
    /// <summary>The owner of statements that belong to the whole batch (the version, the commit).</summary>
    public const int WholeBatch = -1;

    private readonly DbBatch? batch = connection.CanCreateBatch ? connection.CreateBatch() : null;

    // For each held statement, the write it belongs to.
    private readonly List<int> owners = [];

    /// <summary>The write whose statements are being added: the index of that write in its batch.</summary>
    public int Owner { get; set; } = WholeBatch;

    /// <summary>After a failed <see cref="Flush"/>: the write whose statement failed, or null when that is not known.</summary>
    public int? FailedOwner { get; private set; }

    public void Add(Statement statement, params object?[] values)
    {
        if (batch is null)
        {
            statement.Execute(values);
            return;
        }
        batch.BatchCommands.Add(statement.ForBatch(batch, values));
        owners.Add(Owner);
    }

    /// <summary>Sends what is held, in one round trip.</summary>
    public void Flush()
    {
        FailedOwner = null;
        if (batch is null || batch.BatchCommands.Count == 0)
        {
            return;
        }
        try
        {
            batch.ExecuteNonQuery();
        }
        catch (DbException e)
        {
            if (e.BatchCommand is { } failed && batch.BatchCommands.IndexOf(failed) is var index and >= 0)
            {
                FailedOwner = owners[index];
            }
            throw;
        }
        finally
        {
            Clear();
        }
    }

    /// <summary>Drops what is held: the transaction it belonged to was rolled back.</summary>
    public void Clear()
    {
        batch?.BatchCommands.Clear();
        owners.Clear();
    }

    public void Dispose() => batch?.Dispose();
}
