using System.Text.Json;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Tree.Reading;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// One write, applied inside the writer's open transaction: conditions, rules, then the rows. What it changes goes to
/// the buffer, which sends it before the next query that must see it, so a batch costs a few round trips.
/// </summary>
/// <param name="numbers">The numbers of appended children; by default one more than the last child's (<see cref="LastChildNumbers"/>).</param>
/// <param name="countsWrites">Each write raises <see cref="Version"/> by one; else every change of a transaction carries its version.</param>
internal sealed class TreeWrite(WriterStatements sql, WriteBuffer buffer, TreeReader reader, TimeProvider clock, IWriteRules rules,
    Func<TransactionMemo, IChildNumbers>? numbers = null, bool countsWrites = true) : IDisposable
{
    // The writer reads values to compare tags and to let the rules look; a whole big subtree would stall every write.
    private const int MaxRuleReadBytes = 1 << 20;

    private readonly RuleView view = new(sql, buffer, reader, clock, numbers);

    // Objects that surely exist in the open transaction, so that a batch of writes under one parent creates it once.
    private readonly HashSet<string> knownObjects = new(StringComparer.Ordinal);

    // Appends that push the oldest siblings out, by parent: the siblings go once at the end of a run of appends.
    private readonly Dictionary<string, (NodePath Parent, string KeepSort)> pendingRemovals = new(StringComparer.Ordinal);

    private readonly List<TreeJson.Row> rows = [];

    /// <summary>The store version after the last applied write; read anew as each transaction begins.</summary>
    public long Version { get; set; }

    public IChildNumbers Numbers => view.Numbers;

    /// <summary>Called when a transaction begins or is rolled back: what was learnt inside another one no longer holds.</summary>
    public void Forget()
    {
        knownObjects.Clear();
        view.Memo.Clear();
        view.Numbers.Forget();
        pendingRemovals.Clear();
    }

    /// <summary>Called before the batch commits: removes the siblings that its appends pushed out.</summary>
    public void Finish(List<TreeChange> changes)
    {
        foreach (var (parent, keepSort) in pendingRemovals.Values)
        {
            RemoveSiblingsBefore(parent, keepSort, changes);
        }
        pendingRemovals.Clear();
    }

    /// <summary>Applies the write and adds what it changed to <paramref name="changes"/>.</summary>
    public WriteResult Apply(WriteRequest request, PreparedValue value, List<TreeChange> changes)
    {
        try
        {
            return ApplyChecked(request, value, changes);
        }
        catch (ValueTooLargeException)
        {
            return new WriteResult(WriteStatus.Refused, request.Path, TreeJson.Null, ETag.Of(TreeJson.Null),
                "the value here is too large to be compared or checked");
        }
    }

    private WriteResult ApplyChecked(WriteRequest request, PreparedValue value, List<TreeChange> changes)
    {
        if (!request.Append)
        {
            // Any other write sees the tree as if each append had already removed what it pushed out.
            Finish(changes);
        }
        else
        {
            if (rules.NextKey(request.Path, view) is not { } key)
            {
                return Refused(request.Path, "nothing can be appended here");
            }
            // Still marked as an append: the rules know the key is the next one.
            request = request with { Path = request.Path.Child(key) };
        }
        var path = request.Path;
        // The rules hand out a key no child has yet.
        var current = request.Append ? StoredValue.Absent : Query(() => reader.Find(path));
        var exists = current.Found;
        view.Absent = exists ? null : path;
        if (request.IfNoneMatchAny && exists)
        {
            return Unchanged(WriteStatus.ConditionFailed, path, "condition failed");
        }
        if (request.IfMatch is not null && request.IfMatch != ETag.Of(view.ReadJson(path)))
        {
            return Unchanged(WriteStatus.ConditionFailed, path, "condition failed");
        }
        var verdict = rules.Check(request, view);
        if (!verdict.Allowed)
        {
            return Refused(path, verdict.Reason);
        }

        if (path.IsRoot)
        {
            RemoveBelow(path.Text);
        }
        else if (exists || !value.IsEmpty)
        {
            // A value inside a row of its ancestor gets a row of its own first.
            EnsureObjectAncestors(path);
            if (exists)
            {
                buffer.Add(sql.DeleteRow, path.Parent.Text, SortKey.Of(path.Key));
                if (current.IsRows)
                {
                    RemoveBelow(path.Text);
                }
            }
        }
        if (countsWrites)
        {
            Version++;
        }
        if (!value.IsEmpty)
        {
            rows.Clear();
            value.AddRowsAt(path, rows);
            sql.InsertNodes(rows, verdict.RecordCreation && !path.IsRoot ? clock.GetUtcNow().UtcTicks : null, buffer);
        }
        else
        {
            PruneEmptyAncestors(path);
        }
        view.Memo.Written(path, removed: value.IsEmpty);
        changes.Add(new TreeChange(path, value.Json, Version));
        if (verdict.RemoveSiblingsBefore is { } keep)
        {
            var parent = path.Parent;
            var keepSort = SortKey.Of(keep);
            if (!pendingRemovals.TryGetValue(parent.Text, out var pending) || string.CompareOrdinal(keepSort, pending.KeepSort) > 0)
            {
                pendingRemovals[parent.Text] = (parent, keepSort);
            }
        }
        return new WriteResult(WriteStatus.Written, path, value.Json, value.ETag, null);
    }

    private WriteResult Unchanged(WriteStatus status, NodePath path, string? reason)
    {
        var current = view.ReadJson(path);
        return new WriteResult(status, path, current, ETag.Of(current), reason);
    }

    private static WriteResult Refused(NodePath path, string? reason) =>
        new(WriteStatus.Refused, path, TreeJson.Null, ETag.Of(TreeJson.Null), reason);

    /// <summary>The siblings go in one statement, which names them for the change feed.</summary>
    private void RemoveSiblingsBefore(NodePath parent, string keepSort, List<TreeChange> changes)
    {
        var doomed = Query(() => sql.RemoveChildrenBelow.Read(found =>
        {
            var removed = new List<(string Sort, bool HadRows)>();
            while (found.Read())
            {
                removed.Add((found.GetString(0), Convert.ToInt64(found.GetValue(1), System.Globalization.CultureInfo.InvariantCulture) != 0));
            }
            return removed;
        }, parent.Text, keepSort));
        doomed.Sort((a, b) => string.CompareOrdinal(a.Sort, b.Sort));
        foreach (var (sort, hadRows) in doomed)
        {
            var siblingPath = parent.Child(TreeSchema.KeyOfSort(sort));
            if (hadRows)
            {
                RemoveBelow(siblingPath.Text);
            }
            view.Memo.Written(siblingPath, removed: true);
            changes.Add(new TreeChange(siblingPath, TreeJson.Null, Version));
        }
    }

    /// <summary>Removes every row below <paramref name="path"/>.</summary>
    private void RemoveBelow(string path)
    {
        knownObjects.Clear();
        var (low, high) = TreeSchema.DescendantRange(path);
        buffer.Add(sql.DeleteBelow, path, low, high);
    }

    /// <summary>
    /// Makes every ancestor of <paramref name="path"/> an object stored as rows, from the top down: a missing one is
    /// created, one stored as one row gives each of its members a row, and a leaf becomes an object, as in any JSON tree.
    /// </summary>
    private void EnsureObjectAncestors(NodePath path)
    {
        if (path.Parent.IsRoot || knownObjects.Contains(path.Parent.Text))
        {
            // A batch of writes under one parent looks it up once.
            return;
        }
        var ancestors = new List<NodePath>();
        for (var ancestor = path.Parent; !ancestor.IsRoot && !knownObjects.Contains(ancestor.Text); ancestor = ancestor.Parent)
        {
            ancestors.Add(ancestor);
        }
        var missing = false;
        for (var i = ancestors.Count - 1; i >= 0; i--)
        {
            var ancestor = ancestors[i];
            var (found, value) = missing ? (false, null) : Query(() => reader.Row(ancestor));
            var (parent, sort) = (ancestor.Parent.Text, SortKey.Of(ancestor.Key));
            if (!found)
            {
                // Nothing below a missing node is there either.
                missing = true;
                buffer.Add(sql.InsertObject, parent, sort);
            }
            else if (value is not null)
            {
                buffer.Add(sql.ClearValue, parent, sort);
                Unpack(ancestor, value);
            }
            knownObjects.Add(ancestor.Text);
        }
    }

    private void Unpack(NodePath path, string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        foreach (var member in document.RootElement.EnumerateObject())
        {
            rows.Clear();
            PreparedValue.Of(member.Value).AddRowsAt(path.Child(member.Name), rows);
            sql.InsertNodes(rows, null, buffer);
        }
    }

    private void PruneEmptyAncestors(NodePath path)
    {
        knownObjects.Clear();
        // An object with no children left is no value at all. Deepest first: each goes only once the one below it went,
        // so the statements need no answer before the next is sent.
        for (var ancestor = path.Parent; !ancestor.IsRoot; ancestor = ancestor.Parent)
        {
            buffer.Add(sql.PruneObject, ancestor.Parent.Text, SortKey.Of(ancestor.Key), ancestor.Text);
        }
    }

    /// <summary>A query sees the writes held before it.</summary>
    private T Query<T>(Func<T> read)
    {
        buffer.Flush();
        return read();
    }

    public void Dispose()
    {
        reader.Dispose();
        view.Numbers.Dispose();
    }

    private sealed class RuleView : IRuleView
    {
        private readonly WriterStatements sql;
        private readonly WriteBuffer buffer;
        private readonly TreeReader reader;
        private readonly TimeProvider clock;

        public RuleView(WriterStatements sql, WriteBuffer buffer, TreeReader reader, TimeProvider clock, Func<TransactionMemo, IChildNumbers>? numbers)
        {
            (this.sql, this.buffer, this.reader, this.clock) = (sql, buffer, reader, clock);
            Numbers = numbers?.Invoke(Memo) ?? new LastChildNumbers(sql, buffer, Memo);
        }

        public TransactionMemo Memo { get; } = new();

        public IChildNumbers Numbers { get; }

        /// <summary>A path the write found empty: reading it needs no query.</summary>
        public NodePath? Absent { get; set; }

        public DateTimeOffset Now => clock.GetUtcNow();

        public string ReadJson(NodePath path)
        {
            if (Absent is not null && path.Text == Absent.Text)
            {
                return TreeJson.Null;
            }
            if (!Memo.TryGetValue(path, out var json))
            {
                buffer.Flush();
                json = reader.ReadJson(path, MaxRuleReadBytes);
                Memo.RememberValue(path, json);
            }
            return json;
        }

        public IReadOnlyList<string> ChildKeys(NodePath path)
        {
            buffer.Flush();
            return reader.ChildKeys(path);
        }

        public DateTimeOffset? CreatedAt(NodePath path)
        {
            if (path.IsRoot)
            {
                return null;
            }
            buffer.Flush();
            return sql.CreatedAt.Scalar(path.Parent.Text, SortKey.Of(path.Key)) is long ticks ? new DateTimeOffset(ticks, TimeSpan.Zero) : null;
        }

        public long NextChildNumber(NodePath list, int maxDigits) => Numbers.Next(list, maxDigits);

        public bool TakeChildNumber(NodePath list, long number, int maxDigits, bool anyNumber) => Numbers.Take(list, number, maxDigits, anyNumber);
    }
}
