using System.Text.Json;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Tree.Reading;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>One write, applied inside the writer's open transaction: conditions, rules, then the rows.</summary>
internal sealed class TreeWrite(WriterStatements sql, TreeReader reader, TimeProvider clock, IWriteRules rules, long version) : IDisposable
{
    // The writer reads values to compare tags and to let the rules look; a whole big subtree would stall every write.
    private const int MaxRuleReadBytes = 1 << 20;

    private readonly RuleView view = new(sql, reader, clock);

    // Objects that surely exist in the open transaction, so that a batch of writes under one parent creates it once.
    private readonly HashSet<string> knownObjects = new(StringComparer.Ordinal);

    /// <summary>The store version after the last applied write; the writer puts it back when a batch is rolled back.</summary>
    public long Version { get; set; } = version;

    /// <summary>Called when the writer rolls back: what was learnt inside the transaction no longer holds.</summary>
    public void Forget() => knownObjects.Clear();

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
        if (request.Append)
        {
            if (rules.NextKey(request.Path, view) is not { } key)
            {
                return Refused(request.Path, "nothing can be appended here");
            }
            // Still marked as an append: the rules know the key is the next one.
            request = request with { Path = request.Path.Child(key) };
        }
        var path = request.Path;
        var exists = sql.ExactRow.Read(rows => rows.Read(), path.Text) || path.IsRoot;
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
            foreach (var row in value.At(path))
            {
                sql.InsertNode.Execute(row.Path, row.Parent, row.Sort, row.Value);
            }
            if (verdict.RecordCreation)
            {
                sql.InsertCreated.Execute(path.Text, clock.GetUtcNow().UtcTicks);
            }
        }
        else
        {
            PruneEmptyAncestors(path);
        }
        changes.Add(new TreeChange(path, value.Json, Version));
        if (verdict.RemoveSiblingsBefore is { } keep)
        {
            RemoveSiblingsBefore(path.Parent, keep, changes);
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
        var doomed = sql.ChildrenBelow.Read(rows =>
        {
            var paths = new List<string>();
            while (rows.Read())
            {
                paths.Add(rows.GetString(0));
            }
            return paths;
        }, parent.Text, SortKey.Of(keep));
        foreach (var sibling in doomed)
        {
            RemoveSubtree(sibling);
            changes.Add(new TreeChange(parent.Child(TreeSchema.KeyOf(sibling)), TreeJson.Null, Version));
        }
    }

    private void RemoveSubtree(string path)
    {
        knownObjects.Clear();
        var (low, high) = TreeSchema.DescendantRange(path);
        sql.DeleteNodes.Execute(path, low, high);
        sql.DeleteCreated.Execute(path, low, high);
    }

    private void EnsureAncestors(NodePath path)
    {
        // Writing below a leaf turns the leaf into an object, as in any JSON tree.
        for (var ancestor = path.Parent; !ancestor.IsRoot && knownObjects.Add(ancestor.Text); ancestor = ancestor.Parent)
        {
            sql.UpsertAncestor.Execute(ancestor.Text, ancestor.Parent.Text, SortKey.Of(ancestor.Key));
        }
    }

    private void PruneEmptyAncestors(NodePath path)
    {
        knownObjects.Clear();
        // An object with no children left is no value at all.
        for (var ancestor = path.Parent; !ancestor.IsRoot; ancestor = ancestor.Parent)
        {
            if (sql.PruneAncestor.Execute(ancestor.Text) == 0)
            {
                return;
            }
        }
    }

    public void Dispose() => reader.Dispose();

    private sealed class RuleView(WriterStatements sql, TreeReader reader, TimeProvider clock) : IRuleView
    {
        /// <summary>A path the write found empty: reading it needs no query.</summary>
        public NodePath? Absent { get; set; }

        public DateTimeOffset Now => clock.GetUtcNow();

        public string ReadJson(NodePath path) =>
            Absent is not null && path.Text == Absent.Text ? TreeJson.Null : reader.ReadJson(path, MaxRuleReadBytes);

        public IReadOnlyList<string> ChildKeys(NodePath path) => sql.ChildKeys.Read(rows =>
        {
            var keys = new List<string>();
            while (rows.Read())
            {
                keys.Add(TreeSchema.KeyOf(rows.GetString(0)));
            }
            return keys;
        }, path.Text);

        public DateTimeOffset? CreatedAt(NodePath path) =>
            sql.CreatedAt.Scalar(path.Text) is long ticks ? new DateTimeOffset(ticks, TimeSpan.Zero) : null;

        public string? LastNumericChildKey(NodePath parent, int maxDigits) =>
            sql.LastChildBelow.Scalar(parent.Text, SortKey.AfterNumbersOf(maxDigits)) is string child ? TreeSchema.KeyOf(child) : null;
    }
}
