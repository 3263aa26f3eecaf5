using System.Numerics;
using Tirtasona.Engine.Core;

namespace Tirtasona.Engine.UI;

/// <summary>
/// Stacks the active children top to bottom, stretched to this object's width, each as tall as its own height
/// (or what an <see cref="ILayoutElement"/> on it asks for), and makes this object as tall as the stack.
/// It lays out again only when a child, its activity or a height or the width changed.
/// </summary>
public sealed class VerticalLayout : Component
{
    private readonly List<(SceneObject child, bool active, float height)> laidOut = new();
    private float laidWidth = float.NaN;
    private bool dirty = true;
    private float spacing;
    private float paddingLeft;
    private float paddingRight;
    private float paddingTop;
    private float paddingBottom;

    public float Spacing { get => spacing; set { spacing = value; dirty = true; } }
    public float PaddingLeft { get => paddingLeft; set { paddingLeft = value; dirty = true; } }
    public float PaddingRight { get => paddingRight; set { paddingRight = value; dirty = true; } }
    public float PaddingTop { get => paddingTop; set { paddingTop = value; dirty = true; } }
    public float PaddingBottom { get => paddingBottom; set { paddingBottom = value; dirty = true; } }

    /// <summary>Whether this object's height follows the stack (its vertical anchors should then be equal).</summary>
    public bool FitHeight { get; set; } = true;

    /// <summary>How many times the children were placed: it stays put while nothing changes.</summary>
    public int LayoutCount { get; private set; }

    public void MarkDirty() => dirty = true;

    /// <summary>Places the children now if anything changed since the last time.</summary>
    public void Refresh()
    {
        var width = InnerWidth();
        if (!dirty && !Changed(width))
        {
            return;
        }

        Apply(width);
    }

    protected override void LateUpdate() => Refresh();

    private float InnerWidth() => Rect.Size.X - paddingLeft - paddingRight;

    private bool Changed(float width)
    {
        if (width != laidWidth || SceneObject.ChildCount != laidOut.Count)
        {
            return true;
        }

        for (var i = 0; i < laidOut.Count; i++)
        {
            var child = SceneObject.Children[i];
            var (was, active, height) = laidOut[i];
            if (child != was || child.ActiveSelf != active)
            {
                return true;
            }

            if (active && HeightOf(child, width) != height)
            {
                return true;
            }
        }
        return false;
    }

    private void Apply(float width)
    {
        laidOut.Clear();
        var y = paddingTop;
        var placed = 0;
        foreach (var child in SceneObject.Children)
        {
            var active = child.ActiveSelf;
            var height = active ? HeightOf(child, width) : 0;
            laidOut.Add((child, active, height));
            if (!active)
            {
                continue;
            }

            if (placed++ > 0)
            {
                y += spacing;
            }

            Place(child.Rect, y, height);
            y += height;
        }
        if (FitHeight)
        {
            var total = y + paddingBottom;
            if (Rect.SizeDelta.Y != total)
            {
                Rect.SizeDelta = Rect.SizeDelta with { Y = total };
            }
        }
        laidWidth = width;
        dirty = false;
        LayoutCount++;
    }

    private void Place(RectTransform rect, float top, float height)
    {
        Set(rect.AnchorMin, new Vector2(0, 1), v => rect.AnchorMin = v);
        Set(rect.AnchorMax, new Vector2(1, 1), v => rect.AnchorMax = v);
        Set(rect.Pivot, new Vector2(0.5f, 1), v => rect.Pivot = v);
        Set(rect.SizeDelta, new Vector2(-(paddingLeft + paddingRight), height), v => rect.SizeDelta = v);
        Set(rect.AnchoredPosition, new Vector2((paddingLeft - paddingRight) / 2, -top), v => rect.AnchoredPosition = v);
    }

    // Every rectangle change invalidates all cached layout, so only real changes are written.
    private static void Set(Vector2 current, Vector2 wanted, Action<Vector2> write)
    {
        if (current != wanted)
        {
            write(wanted);
        }
    }

    private static float HeightOf(SceneObject child, float width)
    {
        foreach (var c in child.Components)
        {
            if (c is ILayoutElement element && c.Enabled)
            {
                return element.PreferredHeight(width);
            }
        }

        return child.Rect.SizeDelta.Y;
    }
}
