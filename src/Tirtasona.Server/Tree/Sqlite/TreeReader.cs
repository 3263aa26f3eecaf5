/*
 * Turns the rows under a path into JSON, either as a capped string through ReadJson or streamed to
 * a pipe through the public WriteAsync. Past a shortcut for leaves in ReadJson, both call the
 * private WriteAsync, which looks at the path's own row: no row gives null, a leaf gives its
 * stored text, and an object or the root goes on to WriteObjectAsync or WriteWindowAsync. Those
 * recurse through WriteChildAsync, which checks size and flushing after each child. The prepared
 * statements are shared by all reads of an instance, so one read must finish before the next
 * begins.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tirtasona.Server.Tree.Sqlite;

/// <summary>
/// Writes a stored value as canonical JSON while it walks the rows, so a read costs the memory of one flush,
/// not of the whole subtree. Children come out in key order from the (parent, sort) index.
/// </summary>
internal sealed class TreeReader : IDisposable
{
    /// <summary>
    /// Compared with the writer's pending bytes after each child. A leaf is written whole, so one
    /// long leaf can go past this before a flush.
    /// </summary>
    private const int FlushBytes = 16 * 1024;

    private readonly SqliteConnection connection;
    private readonly SqliteTransaction? transaction;
    private readonly Statement exactRow;
    private readonly Statement firstChildren;
    private readonly Statement lastChildren;
    // One per depth: the levels above stay open while a child is written.
    private readonly List<Statement> childrenByDepth = [];

    public TreeReader(SqliteConnection connection, SqliteTransaction? transaction)
    {
        // Prepare reads both fields, so they are set before the statements below are built.
        this.connection = connection;
        this.transaction = transaction;
        exactRow = Prepare(TreeSchema.ExactRow, "$p");
        firstChildren = Prepare(TreeSchema.Children + " LIMIT $n", "$p", "$n");
        lastChildren = Prepare("SELECT path, value FROM nodes WHERE parent = $p ORDER BY sort DESC LIMIT $n", "$p", "$n");
    }

    public long ReadVersion()
    {
        using var version = Prepare(TreeSchema.ReadVersion);
        return (long)version.Scalar()!;
    }

    /// <summary>The value as one string, for the small values the rules look at.</summary>
    /// <exception cref="ValueTooLargeException">The value is longer than <paramref name="maxBytes"/>.</exception>
    public string ReadJson(NodePath path, int maxBytes)
    {
        if (!path.IsRoot)
        {
            // Most values the rules look at are leaves, stored as their own JSON.
            var (found, leaf) = exactRow.Read(rows => rows.Read() ? (true, rows.IsDBNull(0) ? null : rows.GetString(0)) : (false, null), path.Text);
            if (!found || leaf is not null)
            {
                return leaf ?? TreeJson.Null;
            }
        }
        var buffer = new ArrayBufferWriter<byte>();
        // Leaving this block disposes the writer, which pushes its last bytes into the buffer.
        // Reading WrittenSpan any earlier would cut the text short.
        using (var json = new Utf8JsonWriter(buffer))
        {
            // Without a pipe nothing is awaited, so this completes at once.
            WriteAsync(path, null, new Output(json, null, maxBytes, CancellationToken.None)).AsTask().GetAwaiter().GetResult();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes the value to <paramref name="pipe"/> while it reads, flushing every few kilobytes.</summary>
    public async ValueTask WriteAsync(NodePath path, ChildWindow? window, PipeWriter pipe, CancellationToken cancellationToken)
    {
        await using var json = new Utf8JsonWriter(pipe);
        await WriteAsync(path, window, new Output(json, pipe, long.MaxValue, cancellationToken));
        await json.FlushAsync(cancellationToken);
    }

    private async ValueTask WriteAsync(NodePath path, ChildWindow? window, Output output)
    {
        var json = output.Json;
        if (!path.IsRoot)
        {
            string? value;
            using (var row = exactRow.Query(path.Text))
            {
                if (!row.Read())
                {
                    json.WriteNullValue();
                    return;
                }
                // Copied out so that the row's reader is closed before any child is read.
                value = row.IsDBNull(0) ? null : row.GetString(0);
            }
            if (value is not null)
            {
                // A leaf has no children to limit.
                if (window is null)
                {
                    json.WriteRawValue(value, skipInputValidation: true);
                }
                else
                {
                    json.WriteNullValue();
                }
                return;
            }
        }
        if (window is not { } w)
        {
            await WriteObjectAsync(path.Text, 0, output);
            return;
        }
        await WriteWindowAsync(path.Text, w, output);
    }

    private async ValueTask WriteObjectAsync(string path, int depth, Output output)
    {
        var children = ChildrenAt(depth);
        using var rows = children.Query(path);
        // The first row is fetched before the opening brace, so a node without children comes out
        // as null and not as {}.
        if (!rows.Read())
        {
            output.Json.WriteNullValue();
            return;
        }
        output.Json.WriteStartObject();
        do
        {
            // rows stays open during this call, and a command can hold one open reader at a time,
            // so the child uses the next depth's statement. Reading /a with an object /a/b keeps
            // statement 0 on /a's children while statement 1 walks those of /a/b.
            await WriteChildAsync(rows.GetString(0), rows.IsDBNull(1) ? null : rows.GetString(1), depth + 1, output);
        }
        while (rows.Read());
        output.Json.WriteEndObject();
    }

    private async ValueTask WriteWindowAsync(string path, ChildWindow window, Output output)
    {
        var children = new List<(string Path, string? Value)>();
        using (var rows = (window.FromEnd ? lastChildren : firstChildren).Query(path, window.Limit))
        {
            while (rows.Read())
            {
                children.Add((rows.GetString(0), rows.IsDBNull(1) ? null : rows.GetString(1)));
            }
        }
        if (children.Count == 0)
        {
            output.Json.WriteNullValue();
            return;
        }
        if (window.FromEnd)
        {
            // With children a, b, c, d and a limit of 2, the descending query gives d, c;
            // reversing restores c, d.
            children.Reverse();
        }
        output.Json.WriteStartObject();
        foreach (var (childPath, value) in children)
        {
            await WriteChildAsync(childPath, value, 1, output);
        }
        output.Json.WriteEndObject();
    }

    private async ValueTask WriteChildAsync(string path, string? value, int depth, Output output)
    {
        output.Json.WritePropertyName(TreeSchema.KeyOf(path));
        if (value is not null)
        {
            output.Json.WriteRawValue(value, skipInputValidation: true);
        }
        else
        {
            await WriteObjectAsync(path, depth, output);
        }
        await output.MaybeFlushAsync();
    }

    private Statement ChildrenAt(int depth)
    {
        while (childrenByDepth.Count <= depth)
        {
            childrenByDepth.Add(Prepare(TreeSchema.Children, "$p"));
        }
        return childrenByDepth[depth];
    }

    private Statement Prepare(string sql, params string[] parameters) =>
        new(connection, sql, parameters) { Transaction = transaction };

    /// <summary>
    /// The connection and the transaction were passed in and are left open for the caller.
    /// </summary>
    public void Dispose()
    {
        exactRow.Dispose();
        firstChildren.Dispose();
        lastChildren.Dispose();
        childrenByDepth.ForEach(s => s.Dispose());
    }

    private readonly record struct Output(Utf8JsonWriter Json, PipeWriter? Pipe, long MaxBytes, CancellationToken Cancellation)
    {
        /// <summary>
        /// Completes without waiting while there is no pipe, which ReadJson relies on when it
        /// blocks for the result.
        /// </summary>
        public ValueTask MaybeFlushAsync()
        {
            // Pending plus committed bytes is all that was written so far, whether or not it has
            // been flushed.
            if (Json.BytesPending + Json.BytesCommitted > MaxBytes)
            {
                throw new ValueTooLargeException();
            }
            if (Pipe is null || Json.BytesPending < FlushBytes)
            {
                return ValueTask.CompletedTask;
            }
            // Moves the pending bytes into the pipe's buffer and resets their count; the pipe
            // flush below sends only what is already there.
            Json.Flush();
            return FlushPipeAsync();
        }

        private async ValueTask FlushPipeAsync()
        {
            var result = await Pipe!.FlushAsync(Cancellation);
            // Throwing unwinds the recursion, so the open row readers at every depth are closed
            // and no more rows are read.
            if (result.IsCanceled || result.IsCompleted)
            {
                throw new OperationCanceledException("the reader went away");
            }
        }
    }
}
