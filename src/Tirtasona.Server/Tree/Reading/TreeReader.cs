using System.Buffers;
using System.Data.Common;
using System.IO.Pipelines;
using System.Text.Json;

namespace Tirtasona.Server.Tree.Reading;

/// <summary>
/// Writes a stored value as canonical JSON while it walks the rows, so a read costs the memory of one flush,
/// not of the whole subtree. Children come out in key order from the table's key, a page at a time, so that
/// no query is left open while a child is written (a PostgreSQL connection runs one query at a time). Its statements
/// are prepared once and serve every read made on the connection.
/// </summary>
internal sealed class TreeReader : IDisposable
{
    private const int FlushBytes = 16 * 1024;
    private const int PageRows = 256;

    private readonly Statement version;
    private readonly Statement exactRow;
    private readonly Statement firstChildren;
    private readonly Statement lastChildren;
    private readonly Statement childrenAfter;
    private readonly Func<string, string[], Statement> prepare;
    private Statement? firstChildrenCut;
    private Statement? lastChildrenCut;
    private Statement? childrenAfterCut;

    public TreeReader(DbConnection connection, DbTransaction? transaction)
    {
        Statement Prepare(string sql, params string[] parameters) => new(connection, sql, parameters) { Transaction = transaction };
        prepare = Prepare;
        version = Prepare(TreeSchema.ReadVersion);
        exactRow = Prepare(TreeSchema.ExactRow, "@a", "@s");
        firstChildren = Prepare(TreeSchema.FirstChildren, "@p", "@n");
        lastChildren = Prepare(TreeSchema.LastChildren, "@p", "@n");
        childrenAfter = Prepare(TreeSchema.ChildrenAfter, "@p", "@after", "@n");
    }

    public long ReadVersion() => Convert.ToInt64(version.Scalar()!, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The row stored for <paramref name="path"/> itself, if any, and its value (null for an object stored as rows).</summary>
    public (bool Found, string? Value) Row(NodePath path) =>
        exactRow.Read(rows => rows.Read() ? (true, rows.IsDBNull(0) ? null : rows.GetString(0)) : (false, null), path.Parent.Text, SortKey.Of(path.Key));

    /// <summary>Where the value at <paramref name="path"/> is: its own row, or inside the nearest ancestor stored as one row.</summary>
    public StoredValue Find(NodePath path)
    {
        if (path.IsRoot)
        {
            return StoredValue.Rows;
        }
        var (found, value) = Row(path);
        if (found)
        {
            return new StoredValue(true, value);
        }
        for (var ancestor = path.Parent; !ancestor.IsRoot; ancestor = ancestor.Parent)
        {
            (found, value) = Row(ancestor);
            if (found)
            {
                return value is null ? StoredValue.Absent
                    : PackedJson.Select(value, path.Segments.Skip(ancestor.Segments.Count)) is { } inner ? new StoredValue(true, inner) : StoredValue.Absent;
            }
        }
        return StoredValue.Absent;
    }

    /// <summary>The value as one string, for the small values the rules look at.</summary>
    /// <exception cref="ValueTooLargeException">The value is longer than <paramref name="maxBytes"/>.</exception>
    public string ReadJson(NodePath path, int maxBytes)
    {
        var stored = Find(path);
        if (!stored.IsRows)
        {
            return stored.Json ?? TreeJson.Null;
        }
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            // Without a pipe nothing is awaited, so this completes at once.
            WriteObjectAsync(path.Text, new Output(json, null, maxBytes, CancellationToken.None)).AsTask().GetAwaiter().GetResult();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The keys of the children, in key order.</summary>
    public IReadOnlyList<string> ChildKeys(NodePath path)
    {
        var stored = Find(path);
        if (!stored.IsRows)
        {
            return stored.Json is { } json ? PackedJson.Keys(json) : [];
        }
        var keys = new List<string>();
        var after = "";
        while (true)
        {
            var count = keys.Count;
            childrenAfter.Read(rows =>
            {
                while (rows.Read())
                {
                    after = rows.GetString(0);
                    keys.Add(TreeSchema.KeyOfSort(after));
                }
                return 0;
            }, path.Text, after, PageRows);
            if (keys.Count - count < PageRows)
            {
                return keys;
            }
        }
    }

    /// <summary>Writes the value to <paramref name="pipe"/> while it reads, flushing every few kilobytes.</summary>
    /// <param name="cut">The order keys of the children left out, both ends excluded; null for all of them.</param>
    public async ValueTask WriteAsync(NodePath path, ChildWindow? window, PipeWriter pipe, CancellationToken cancellationToken,
        (string Low, string High)? cut = null)
    {
        await using var json = new Utf8JsonWriter(pipe);
        var output = new Output(json, pipe, long.MaxValue, cancellationToken);
        var stored = Find(path);
        if (!stored.Found)
        {
            json.WriteNullValue();
        }
        else if (stored.Json is { } text)
        {
            if (window is { } limit)
            {
                PackedJson.WriteWindow(text, limit, json);
            }
            else
            {
                json.WriteRawValue(text, skipInputValidation: true);
            }
        }
        else if (window is { } w)
        {
            await WriteWindowAsync(path.Text, w, output, cut);
        }
        else
        {
            await WriteObjectAsync(path.Text, output, cut);
        }
        await json.FlushAsync(cancellationToken);
    }

    private async ValueTask WriteObjectAsync(string path, Output output, (string Low, string High)? cut = null)
    {
        var page = new List<(string Sort, string? Value)>();
        var after = "";
        var started = false;
        while (true)
        {
            page.Clear();
            ReadPage(cut is { } c
                ? (childrenAfterCut ??= prepare(TreeSchema.ChildrenAfterCut, ["@p", "@after", "@lo", "@hi", "@n"])).Query(path, after, c.Low, c.High, PageRows)
                : childrenAfter.Query(path, after, PageRows), page);
            if (page.Count > 0 && !started)
            {
                output.Json.WriteStartObject();
                started = true;
            }
            foreach (var (sort, value) in page)
            {
                await WriteChildAsync(path, sort, value, output);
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

    private async ValueTask WriteWindowAsync(string path, ChildWindow window, Output output, (string Low, string High)? cut)
    {
        var children = new List<(string Sort, string? Value)>(Math.Min(window.Limit, PageRows));
        if (cut is { } c)
        {
            var query = window.FromEnd
                ? lastChildrenCut ??= prepare(TreeSchema.LastChildrenCut, ["@p", "@lo", "@hi", "@n"])
                : firstChildrenCut ??= prepare(TreeSchema.FirstChildrenCut, ["@p", "@lo", "@hi", "@n"]);
            ReadPage(query.Query(path, c.Low, c.High, window.Limit), children);
        }
        else
        {
            ReadPage((window.FromEnd ? lastChildren : firstChildren).Query(path, window.Limit), children);
        }
        if (children.Count == 0)
        {
            output.Json.WriteNullValue();
            return;
        }
        output.Json.WriteStartObject();
        foreach (var (sort, value) in children)
        {
            await WriteChildAsync(path, sort, value, output);
        }
        output.Json.WriteEndObject();
    }

    private static void ReadPage(DbDataReader query, List<(string Sort, string? Value)> page)
    {
        using var rows = query;
        while (rows.Read())
        {
            page.Add((rows.GetString(0), rows.IsDBNull(1) ? null : rows.GetString(1)));
        }
    }

    private async ValueTask WriteChildAsync(string parent, string sort, string? value, Output output)
    {
        var key = TreeSchema.KeyOfSort(sort);
        output.Json.WritePropertyName(key);
        if (value is not null)
        {
            output.Json.WriteRawValue(value, skipInputValidation: true);
        }
        else
        {
            await WriteObjectAsync(parent + "/" + key, output);
        }
        await output.MaybeFlushAsync();
    }

    public void Dispose()
    {
        version.Dispose();
        exactRow.Dispose();
        firstChildren.Dispose();
        lastChildren.Dispose();
        childrenAfter.Dispose();
        firstChildrenCut?.Dispose();
        lastChildrenCut?.Dispose();
        childrenAfterCut?.Dispose();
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
