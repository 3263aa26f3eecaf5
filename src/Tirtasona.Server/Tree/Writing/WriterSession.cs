using System.Data;
using System.Data.Common;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Tree.Reading;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>The writer's connection with what it prepared on it; replaced as a whole when the connection breaks.</summary>
internal sealed class WriterSession : IDisposable
{
    private readonly DbConnection connection;
    private readonly WriterStatements statements;
    private readonly SharedWriting? shared;

    public WriterSession(DbConnection connection, WriterDatabase database, TimeProvider clock, IWriteRules rules)
    {
        this.connection = connection;
        shared = database.Shared;
        statements = new WriterStatements(connection, database.Begin, shared?.BeginParameters ?? [], shared is not null);
        Buffer = new WriteBuffer(connection);
        Write = new TreeWrite(statements, Buffer, new TreeReader(connection, null), clock, rules,
            shared is null ? null : _ => shared.Numbers(connection), countsWrites: shared is null);
    }

    public WriteBuffer Buffer { get; }

    public TreeWrite Write { get; }

    /// <summary>The connection is gone, and with it any transaction it had open.</summary>
    public bool IsBroken => connection.State != ConnectionState.Open;

    /// <summary>Opens the transaction for <paramref name="batch"/>, in one round trip with its locks and its version.</summary>
    /// <returns>The store's size in bytes where the database reports it, else 0.</returns>
    public long Begin(IReadOnlyList<WriteRequest> batch)
    {
        var (version, bytes) = statements.Begin.Read(rows =>
        {
            object? versionValue = null, bytesValue = null;
            do
            {
                while (rows.Read())
                {
                    (versionValue, bytesValue) = (rows.GetValue(0), rows.FieldCount > 1 ? rows.GetValue(1) : null);
                }
            }
            while (rows.NextResult());
            return (Convert.ToInt64(versionValue, System.Globalization.CultureInfo.InvariantCulture),
                Convert.ToInt64(bytesValue ?? 0L, System.Globalization.CultureInfo.InvariantCulture));
        }, shared?.BeginValues(batch) ?? []);
        Write.Version = version;
        Write.Forget();
        Write.Numbers.Expect(batch);
        return bytes;
    }

    /// <summary>
    /// Finishes the batch's writes (adding what that changed to <paramref name="changes"/>), then sends what they left
    /// in the buffer, the new version and the commit, in one round trip.
    /// </summary>
    public void Commit(long startVersion, List<TreeChange> changes)
    {
        Buffer.Owner = WriteBuffer.WholeBatch;
        Write.Finish(changes);
        if (Write.Version != startVersion)
        {
            Buffer.Add(statements.SaveVersion, Write.Version);
        }
        Buffer.Add(statements.Commit);
        Buffer.Flush();
        Write.Forget();
    }

    public void RollBack()
    {
        Buffer.Clear();
        try
        {
            statements.Rollback.Execute();
        }
        catch (DbException)
        {
            // The database already rolled the transaction back by itself.
        }
        catch (InvalidOperationException) when (IsBroken)
        {
            // With the connection went the transaction.
        }
        Write.Forget();
    }

    public void Dispose()
    {
        statements.Dispose();
        Buffer.Dispose();
        Write.Dispose();
        connection.Dispose();
    }
}
