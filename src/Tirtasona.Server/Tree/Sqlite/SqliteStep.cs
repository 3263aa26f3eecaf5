using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tirtasona.Server.Tree.Sqlite;

/// <summary>
/// A SQLite statement that returns nothing, prepared once on the connection's own handle and run with its values bound
/// by position: the provider's command looks every parameter up by its name and copies every text at each run, which
/// was most of what storing a chat entry's row cost the writer. Null for SQL that is more than one statement.
/// </summary>
internal sealed class SqliteStep : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly sqlite3_stmt statement;
    private readonly int[] positions;

    private SqliteStep(SqliteConnection connection, sqlite3_stmt statement, int[] positions) =>
        (this.connection, this.statement, this.positions) = (connection, statement, positions);

    /// <param name="parameterNames">The names, in the order their values are given.</param>
    public static SqliteStep? Prepare(SqliteConnection connection, string sql, string[] parameterNames)
    {
        var db = connection.Handle!;
        var code = raw.sqlite3_prepare_v2(db, sql, out var statement, out var rest);
        if (code != raw.SQLITE_OK || !string.IsNullOrWhiteSpace(rest))
        {
            // A script of several statements, or one that does not prepare yet: the provider's command runs it.
            statement.Dispose();
            return null;
        }
        return new SqliteStep(connection, statement, Array.ConvertAll(parameterNames, name => raw.sqlite3_bind_parameter_index(statement, name)));
    }

    /// <returns>The rows the statement changed.</returns>
    public int Execute(object?[] values)
    {
        var db = connection.Handle!;
        try
        {
            for (var i = 0; i < values.Length; i++)
            {
                Check(Bind(positions[i], values[i]), db);
            }
            var code = raw.sqlite3_step(statement);
            if (code is not (raw.SQLITE_DONE or raw.SQLITE_ROW))
            {
                Check(code, db);
            }
            return raw.sqlite3_changes(db);
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    private int Bind(int position, object? value) => value switch
    {
        null or DBNull => raw.sqlite3_bind_null(statement, position),
        string text => raw.sqlite3_bind_text16(statement, position, text),
        long number => raw.sqlite3_bind_int64(statement, position, number),
        int number => raw.sqlite3_bind_int64(statement, position, number),
        double number => raw.sqlite3_bind_double(statement, position, number),
        _ => throw new ArgumentException($"no binding for a {value.GetType().Name}", nameof(value)),
    };

    private static void Check(int code, sqlite3 db)
    {
        if (code != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(code, db);
        }
    }

    public void Dispose() => statement.Dispose();
}
