using System.Collections.Concurrent;
using System.IO.Pipelines;
using Microsoft.Data.Sqlite;
using Tirtasona.Server.Tree.Reading;

namespace Tirtasona.Server.Tree.Sqlite;

/// <summary>
/// Open read connections, each with its statements prepared, lent to one read at a time: a read then costs its few
/// index walks, not opening a connection and parsing and planning its SQL again.
/// </summary>
internal sealed class SqliteReaders(string connectionString) : IDisposable
{
    private readonly ConcurrentBag<Session> idle = [];
    private volatile bool disposed;

    /// <summary>Writes the value as one snapshot of the database sees it.</summary>
    /// <returns>The store version the value was read at.</returns>
    public async Task<long> ReadAsync(NodePath path, ChildWindow? window, PipeWriter output, CancellationToken cancellationToken)
    {
        if (!idle.TryTake(out var session))
        {
            session = new Session(connectionString);
        }
        try
        {
            // A deferred transaction takes its snapshot at its first read, the version.
            session.Begin.Execute();
        }
        catch
        {
            session.Dispose();
            throw;
        }
        try
        {
            var version = session.Reader.ReadVersion();
            await session.Reader.WriteAsync(path, window, output, cancellationToken);
            return version;
        }
        finally
        {
            session.End.Execute();
            Return(session);
        }
    }

    private void Return(Session session)
    {
        idle.Add(session);
        if (disposed && idle.TryTake(out var late))
        {
            late.Dispose();
        }
    }

    public void Dispose()
    {
        disposed = true;
        while (idle.TryTake(out var session))
        {
            session.Dispose();
        }
    }

    private sealed class Session : IDisposable
    {
        private readonly SqliteConnection connection;

        public Session(string connectionString)
        {
            connection = new SqliteConnection(connectionString);
            connection.Open();
            Begin = new Statement(connection, "BEGIN DEFERRED");
            End = new Statement(connection, "COMMIT");
            Reader = new TreeReader(connection, null);
        }

        public Statement Begin { get; }

        public Statement End { get; }

        public TreeReader Reader { get; }

        public void Dispose()
        {
            Begin.Dispose();
            End.Dispose();
            Reader.Dispose();
            connection.Dispose();
        }
    }
}
