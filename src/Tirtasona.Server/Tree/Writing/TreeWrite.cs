using System.Text.Json;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Tree.Reading;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// One write, applied inside the writer's open transaction: conditions, rules, then the rows. What it changes goes to
/// the buffer, which sends it before the next query that must see it, so a batch costs a few round trips.
/// </summary>
internal sealed class TreeWrite(WriterStatements sql, WriteBuffer buffer, TreeReader reader, TimeProvider clock, IWriteRules rules) : IDisposable
{
    // The writer reads values to compare tags and to let the rules look; a whole big subtree would stall every write.
    private const int MaxRuleReadBytes = 1 << 20;

    private readonly RuleView view = new(sql, buffer, reader, clock);

    // Objects that surely exist in the open transaction, so that a batch of writes under one parent creates it once.
    private readonly HashSet<string> knownObjects = new(StringComparer.Ordinal);

    // Appends that push the oldest siblings out, by parent: the siblings go once at the end of a run of appends.
    private readonly Dictionary<string, (NodePath Parent, string Keep)> pendingRemovals = new(StringComparer.Ordinal);

    private readonly List<TreeJson.Row> rows = [];

    /// <summary>The store version after the last applied write; read anew as each transaction begins.</summary>
    public long Version { get; set; }

    /// <summary>Called when a transaction begins or is rolled back: what was learnt inside another one no longer holds.</summary>
    public void Forget()
    {
        knownObjects.Clear();
        view.Memo.Clear();
        pendingRemovals.Clear();
    }

    /// <summary>Called before the batch commits: removes the siblings that its appends pushed out.</summary>
    public void Finish(List<TreeChange> changes)
    {
        foreach (var (parent, keep) in pendingRemovals.Values)
        {
            RemoveSiblingsBefore(parent, keep, changes);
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
        var exists = !request.Append && (path.IsRoot || Query(() => sql.ExactRow.Read(found => found.Read(), path.Text)));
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

        if (exists)
        {
            RemoveSubtree(path.Text);
        }
        Version++;
        if (!value.IsEmpty)
        {
            EnsureAncestors(path);
            rows.Clear();
            rows.AddRange(value.At(path));
            sql.InsertNodes(rows, buffer);
            if (verdict.RecordCreation)
            {
                buffer.Add(sql.InsertCreated, path.Text, clock.GetUtcNow().UtcTicks);
            }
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
            if (!pendingRemovals.TryGetValue(parent.Text, out var pending) || string.CompareOrdinal(SortKey.Of(keep), SortKey.Of(pending.Keep)) > 0)
            {
                pendingRemovals[parent.Text] = (parent, keep);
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

    private void RemoveSiblingsBefore(NodePath parent, string keep, List<TreeChange> changes)
    {
        var doomed = Query(() => sql.ChildrenBelow.Read(found =>
        {
            var paths = new List<string>();
            while (found.Read())
            {
                paths.Add(found.GetString(0));
            }
            return paths;
        }, parent.Text, SortKey.Of(keep)));
        foreach (var sibling in doomed)
        {
            RemoveSubtree(sibling);
            var siblingPath = parent.Child(TreeSchema.KeyOf(sibling));
            view.Memo.Written(siblingPath, removed: true);
            changes.Add(new TreeChange(siblingPath, TreeJson.Null, Version));
        }
    }

    private void RemoveSubtree(string path)
    {
        knownObjects.Clear();
        var (low, high) = TreeSchema.DescendantRange(path);
        buffer.Add(sql.DeleteNodes, path, low, high);
        buffer.Add(sql.DeleteCreated, path, low, high);
    }

    private void EnsureAncestors(NodePath path)
    {
        // Writing below a leaf turns the leaf into an object, as in any JSON tree.
        for (var ancestor = path.Parent; !ancestor.IsRoot && knownObjects.Add(ancestor.Text); ancestor = ancestor.Parent)
        {
            buffer.Add(sql.UpsertAncestor, ancestor.Text, ancestor.Parent.Text, SortKey.Of(ancestor.Key));
        }
    }

    private void PruneEmptyAncestors(NodePath path)
    {
        knownObjects.Clear();
        // An object with no children left is no value at all. Deepest first: each goes only once the one below it went,
        // so the statements need no answer before the next is sent.
        for (var ancestor = path.Parent; !ancestor.IsRoot; ancestor = ancestor.Parent)
        {
            buffer.Add(sql.PruneAncestor, ancestor.Text);
        }
    }

    /// <summary>A query sees the writes held before it.</summary>
    private T Query<T>(Func<T> read)
    {
        buffer.Flush();
        return read();
    }

    public void Dispose() => reader.Dispose();

    private sealed class RuleView(WriterStatements sql, WriteBuffer buffer, TreeReader reader, TimeProvider clock) : IRuleView
    {
        public TransactionMemo Memo { get; } = new();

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
            return sql.ChildKeys.Read(rows =>
            {
                var keys = new List<string>();
                while (rows.Read())
                {
                    keys.Add(TreeSchema.KeyOf(rows.GetString(0)));
                }
                return keys;
            }, path.Text);
        }

        public DateTimeOffset? CreatedAt(NodePath path)
        {
            buffer.Flush();
            return sql.CreatedAt.Scalar(path.Text) is long ticks ? new DateTimeOffset(ticks, TimeSpan.Zero) : null;
        }

        public string? LastNumericChildKey(NodePath parent, int maxDigits)
        {
            if (!Memo.TryGetLastNumericKey(parent, maxDigits, out var key))
            {
                buffer.Flush();
                key = sql.LastChildBelow.Scalar(parent.Text, SortKey.AfterNumbersOf(maxDigits)) is string child ? TreeSchema.KeyOf(child) : null;
                Memo.RememberLastNumericKey(parent, maxDigits, key);
            }
            return key;
        }
    }
}
