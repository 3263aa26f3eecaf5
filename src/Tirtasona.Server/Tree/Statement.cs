using System.Data.Common;
using Microsoft.Data.Sqlite;
using Tirtasona.Server.Tree.Sqlite;

namespace Tirtasona.Server.Tree;

/// <summary>
/// One SQL statement, prepared once on its connection and run many times with new parameter values. Parameters are
/// written "@name", which both SQLite and PostgreSQL understand.
/// </summary>
internal sealed class Statement : IDisposable
{
    private readonly DbCommand command;
    private readonly DbConnection connection;
    private readonly string[] parameterNames;

    // On SQLite a statement that returns nothing runs on the connection's handle, made at its first run.
    private SqliteStep? step;
    private bool stepTried;

    public Statement(DbConnection connection, string sql, params string[] parameterNames)
    {
        (this.connection, this.parameterNames) = (connection, parameterNames);
        command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            command.Parameters.Add(parameter);
        }
    }

    /// <summary>Read connections run inside a transaction object; the writer manages its transactions in SQL.</summary>
    public DbTransaction? Transaction
    {
        set => command.Transaction = value;
    }

    public int Execute(params object?[] values)
    {
        if (!stepTried)
        {
            stepTried = true;
            step = connection is SqliteConnection sqlite ? SqliteStep.Prepare(sqlite, command.CommandText, parameterNames) : null;
        }
        return step?.Execute(values) ?? Bind(values).ExecuteNonQuery();
    }

    public object? Scalar(params object?[] values) => Bind(values).ExecuteScalar();

    public DbDataReader Query(params object?[] values) => Bind(values).ExecuteReader();

    /// <summary>Runs the query and hands its rows to <paramref name="read"/>, closing them afterwards.</summary>
    public T Read<T>(Func<DbDataReader, T> read, params object?[] values)
    {
        using var rows = Query(values);
        return read(rows);
    }

    /// <summary>This statement with <paramref name="values"/> bound, as one command of <paramref name="batch"/>.</summary>
    public DbBatchCommand ForBatch(DbBatch batch, object?[] values)
    {
        var batched = batch.CreateBatchCommand();
        batched.CommandText = command.CommandText;
        for (var i = 0; i < values.Length; i++)
        {
            var parameter = batched.CreateParameter();
            parameter.ParameterName = command.Parameters[i].ParameterName;
            parameter.Value = values[i] ?? DBNull.Value;
            batched.Parameters.Add(parameter);
        }
        return batched;
    }

    private DbCommand Bind(object?[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i] ?? DBNull.Value;
        }
        return command;
    }

    public void Dispose()
    {
        step?.Dispose();
        command.Dispose();
    }
}
