using System.Numerics;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>
/// Stacks the active children top to bottom, stretched to this object's width, each as tall as its own height
/// (or what an <see cref="ILayoutElement"/> on it asks for), and makes this object as tall as the stack.
/// A row is measured again only when the tree says it changed, the offsets are updated from the first changed
/// row down, and a row is placed only when it is shown or its rectangle is read, so a list of tens of thousands
/// of rows costs what the few in view cost.
/// </summary>
public sealed class VerticalLayout : Component, IChildLayout
{
    private const int ManyChanged = 64;
    private readonly List<Row> rows = new();
    private readonly HashSet<SceneObject> changed = new();
    private bool synced;
    private bool measureAll = true;
    private int firstStale;
    private bool stale = true;
    private bool refreshing;
    private float laidWidth = float.NaN;
    private long generation;
    private float spacing;
    private float paddingLeft;
    private float paddingRight;
    private float paddingTop;
    private float paddingBottom;

    public float Spacing { get => spacing; set { spacing = value; MarkDirty(); } }
    public float PaddingLeft { get => paddingLeft; set { paddingLeft = value; MarkDirty(); } }
    public float PaddingRight { get => paddingRight; set { paddingRight = value; MarkDirty(); } }
    public float PaddingTop { get => paddingTop; set { paddingTop = value; MarkDirty(); } }
    public float PaddingBottom { get => paddingBottom; set { paddingBottom = value; MarkDirty(); } }

    /// <summary>Whether this object's height follows the stack (its vertical anchors should then be equal).</summary>
    public bool FitHeight { get; set; } = true;

    /// <summary>How many times the offsets were worked out again: it stays put while nothing changes.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Measures every row again at the next refresh.</summary>
    public void MarkDirty()
    {
        measureAll = true;
        stale = true;
    }

    /// <summary>Brings the rows' heights and offsets up to date with what changed since the last time.</summary>
    public void Refresh()
    {
        if (refreshing || Destroyed || !Enabled)
        {
            return;
        }

        refreshing = true;
        try
        {
            BringUpToDate(InnerWidth());
        }
        finally
        {
            refreshing = false;
        }
    }

    /// <summary>The children whose rows overlap the canvas rectangle, widened by half its height each way.</summary>
    internal (int first, int end) RowsWithin(RectF canvasClip)
    {
        Refresh();
        if (!synced || rows.Count == 0)
        {
            return (0, SceneObject.ChildCount);
        }

        var (local, transform) = Rect.Resolve();
        var scale = transform.Scale.Y;
        if (scale <= 0)
        {
            return (0, rows.Count);
        }

        var margin = canvasClip.Height / 2;
        var clipTop = (canvasClip.YMax + margin - transform.Offset.Y) / scale;
        var clipBottom = (canvasClip.Y - margin - transform.Offset.Y) / scale;
        var fromTop = local.YMax - clipTop;
        var toTop = local.YMax - clipBottom;
        return (FirstEndingAfter(fromTop), FirstStartingAfter(toTop));
    }

    void IChildLayout.ChildInserted(int index, SceneObject child)
    {
        if (!synced)
        {
            return;
        }

        rows.Insert(index, default);
        changed.Add(child);
        Stale(index);
    }

    void IChildLayout.ChildRemoved(int index)
    {
        if (!synced)
        {
            return;
        }

        rows.RemoveAt(index);
        Stale(index);
    }

    void IChildLayout.ChildChanged(SceneObject child)
    {
        if (synced && !refreshing)
        {
            changed.Add(child);
            stale = true;
        }
    }

    void IChildLayout.EnsurePlaced(SceneObject child)
    {
        Refresh();
        if (!synced || child.Rect.PlacedGeneration == generation)
        {
            return;
        }

        var index = child.SiblingIndex;
        if (index >= 0 && index < rows.Count)
        {
            Place(child, rows[index]);
        }
    }

    protected override void LateUpdate() => Refresh();

    private float InnerWidth() => Rect.Size.X - paddingLeft - paddingRight;

    private void Stale(int index)
    {
        firstStale = Math.Min(firstStale, index);
        stale = true;
    }

    private void BringUpToDate(float width)
    {
        if (width != laidWidth || (synced && rows.Count != SceneObject.ChildCount))
        {
            measureAll = true;
            stale = true;
        }

        if (!stale)
        {
            return;
        }

        var children = SceneObject.Children;
        if (!synced || measureAll)
        {
            rows.Clear();
            for (var i = 0; i < children.Count; i++)
            {
                rows.Add(Measure(children[i], width));
            }

            synced = true;
            measureAll = false;
            changed.Clear();
            firstStale = 0;
        }

        if (changed.Count > ManyChanged)
        {
            // So many rows changed that one pass over all of them is cheaper than finding each.
            for (var i = 0; i < children.Count; i++)
            {
                if (changed.Contains(children[i]))
                {
                    Remeasure(children[i], i, width);
                }
            }
        }
        else
        {
            foreach (var child in changed)
            {
                if (child.Parent == SceneObject)
                {
                    Remeasure(child, child.SiblingIndex, width);
                }
            }
        }
        changed.Clear();

        if (firstStale < int.MaxValue)
        {
            Offsets(firstStale);
            generation++;
            LayoutCount++;
        }

        firstStale = int.MaxValue;
        laidWidth = width;
        stale = false;
    }

    private void Remeasure(SceneObject child, int index, float width)
    {
        var now = Measure(child, width);
        if (now.Active != rows[index].Active || now.Height != rows[index].Height)
        {
            rows[index] = now;
            firstStale = Math.Min(firstStale, index);
        }
    }

    /// <summary>Works the offsets out again from one row down; the rows above it stand where they were.</summary>
    private void Offsets(int from)
    {
        var y = from > 0 ? rows[from - 1].End : paddingTop;
        var shown = from > 0 ? rows[from - 1].ShownThrough : 0;
        for (var i = from; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.Active)
            {
                if (shown++ > 0)
                {
                    y += spacing;
                }

                row.Top = y;
                y += row.Height;
            }
            else
            {
                row.Top = y;
            }

            row.End = y;
            row.ShownThrough = shown;
            rows[i] = row;
        }

        if (FitHeight)
        {
            var total = (rows.Count > 0 ? rows[^1].End : paddingTop) + paddingBottom;
            if (Rect.SizeDelta.Y != total)
            {
                Rect.SizeDelta = Rect.SizeDelta with { Y = total };
            }
        }
    }

    private void Place(SceneObject child, Row row)
    {
        child.Rect.PlacedGeneration = generation;
        if (!row.Active)
        {
            return;
        }

        child.Rect.SetPlacement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
            new Vector2(-(paddingLeft + paddingRight), row.Height), new Vector2((paddingLeft - paddingRight) / 2, -row.Top));
    }

    private int FirstEndingAfter(float offset)
    {
        int lo = 0, hi = rows.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (rows[mid].End < offset)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    private int FirstStartingAfter(float offset)
    {
        int lo = 0, hi = rows.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (rows[mid].Top <= offset)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    private static Row Measure(SceneObject child, float width)
    {
        if (!child.ActiveSelf)
        {
            return default;
        }

        foreach (var c in child.Components)
        {
            if (c is ILayoutElement element && c.Enabled)
            {
                return new Row { Active = true, Height = element.PreferredHeight(width) };
            }
        }

        return new Row { Active = true, Height = child.Rect.SizeDelta.Y };
    }

    /// <summary>One child's place in the stack: its height, and where it starts and ends below the top.</summary>
    private struct Row
    {
        public bool Active;
        public float Height;
        public float Top;
        public float End;

        /// <summary>How many shown rows stand at or above this one: the first gets no spacing above it.</summary>
        public int ShownThrough;
    }
}
