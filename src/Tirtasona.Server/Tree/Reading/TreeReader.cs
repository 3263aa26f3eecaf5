using System.Buffers;
using System.Data.Common;
using System.IO.Pipelines;
using System.Text.Json;

namespace Tirtasona.Server.Tree.Reading;

/// <summary>
/// Writes a stored value as canonical JSON while it walks the rows, so a read costs the memory of one flush,
/// not of the whole subtree. Children come out in key order from the (parent, sort) index, a page at a time, so that
/// no query is left open while a child is written (a PostgreSQL connection runs one query at a time).
/// </summary>
internal sealed class TreeReader : IDisposable
{
    private const int FlushBytes = 16 * 1024;
    private const int PageRows = 256;

    private readonly DbConnection connection;
    private readonly DbTransaction? transaction;
    private readonly Statement exactRow;
    private readonly Statement firstChildren;
    private readonly Statement lastChildren;
    private readonly Statement childrenAfter;

    public TreeReader(DbConnection connection, DbTransaction? transaction)
    {
        this.connection = connection;
        this.transaction = transaction;
        exactRow = Prepare(TreeSchema.ExactRow, "@p");
        firstChildren = Prepare("SELECT path, value FROM nodes WHERE parent = @p ORDER BY sort LIMIT @n", "@p", "@n");
        lastChildren = Prepare("SELECT path, value FROM nodes WHERE parent = @p ORDER BY sort DESC LIMIT @n", "@p", "@n");
        childrenAfter = Prepare(TreeSchema.ChildrenAfter, "@p", "@after", "@n");
    }

    /// <summary>Writes the value as <paramref name="snapshot"/> sees it.</summary>
    /// <returns>The store version the value was read at.</returns>
    public static async Task<long> ReadAsync(DbConnection connection, DbTransaction snapshot, NodePath path, ChildWindow? window,
        PipeWriter output, CancellationToken cancellationToken)
    {
        using var reader = new TreeReader(connection, snapshot);
        var version = reader.ReadVersion();
        await reader.WriteAsync(path, window, output, cancellationToken);
        return version;
    }

    public long ReadVersion()
    {
        using var version = Prepare(TreeSchema.ReadVersion);
        return Convert.ToInt64(version.Scalar()!, System.Globalization.CultureInfo.InvariantCulture);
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
            await WriteObjectAsync(path.Text, output);
            return;
        }
        await WriteWindowAsync(path.Text, w, output);
    }

    private async ValueTask WriteObjectAsync(string path, Output output)
    {
        var page = new List<(string Path, string? Value, string Sort)>();
        var after = "";
        var started = false;
        while (true)
        {
            page.Clear();
            using (var rows = childrenAfter.Query(path, after, PageRows))
            {
                while (rows.Read())
                {
                    page.Add((rows.GetString(0), rows.IsDBNull(1) ? null : rows.GetString(1), rows.GetString(2)));
                }
            }
            if (page.Count > 0 && !started)
            {
                output.Json.WriteStartObject();
                started = true;
            }
            foreach (var (childPath, value, _) in page)
            {
                await WriteChildAsync(childPath, value, output);
            }
            if (page.Count < PageRows)
            {
                break;
            }
            after = page[^1].Sort;
        }
        if (started)
        {
            output.Json.WriteEndObject();
        }
        else
        {
            output.Json.WriteNullValue();
        }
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
            children.Reverse();
        }
        output.Json.WriteStartObject();
        foreach (var (childPath, value) in children)
        {
            await WriteChildAsync(childPath, value, output);
        }
        output.Json.WriteEndObject();
    }

    private async ValueTask WriteChildAsync(string path, string? value, Output output)
    {
        output.Json.WritePropertyName(TreeSchema.KeyOf(path));
        if (value is not null)
        {
            output.Json.WriteRawValue(value, skipInputValidation: true);
        }
        else
        {
            await WriteObjectAsync(path, output);
        }
        await output.MaybeFlushAsync();
    }

    private Statement Prepare(string sql, params string[] parameters) =>
        new(connection, sql, parameters) { Transaction = transaction };

    public void Dispose()
    {
        exactRow.Dispose();
        firstChildren.Dispose();
        lastChildren.Dispose();
        childrenAfter.Dispose();
    }

    private readonly record struct Output(Utf8JsonWriter Json, PipeWriter? Pipe, long MaxBytes, CancellationToken Cancellation)
    {
        public ValueTask MaybeFlushAsync()
        {
            if (Json.BytesPending + Json.BytesCommitted > MaxBytes)
            {
                throw new ValueTooLargeException();
            }
            if (Pipe is null || Json.BytesPending < FlushBytes)
            {
                return ValueTask.CompletedTask;
            }
            Json.Flush();
            return FlushPipeAsync();
        }

        private async ValueTask FlushPipeAsync()
        {
            var result = await Pipe!.FlushAsync(Cancellation);
            if (result.IsCanceled || result.IsCompleted)
            {
                throw new OperationCanceledException("the reader went away");
            }
        }
    }
}
