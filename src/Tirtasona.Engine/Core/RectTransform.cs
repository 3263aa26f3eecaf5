using System.Numerics;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.Core;

/// <summary>
/// An object's rectangle relative to its parent's: anchors and pivot as fractions of the parent,
/// position and size in layout units (the 1280x720 reference canvas), y growing upwards.
/// </summary>
public sealed class RectTransform
{
    // Every computed result gets a new stamp; a child's cache is valid while its own values and its parent's
    // stamp are those it was computed from, so a change invalidates only what lies under the changed rectangle.
    private static long lastStamp;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 localScale = Vector2.One;
    private long version;
    private long stamp;
    private long cachedVersion = -1;
    private RectTransform? cachedParent;
    private long cachedParentStamp = -1;
    private RectF cachedParentRect;
    private RectF cachedLocal;
    private LayoutTransform cachedTransform;

    internal RectTransform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }
    public Vector2 LocalScale { get => localScale; set => Set(ref localScale, value); }

    /// <summary>Which pass of its parent's layout last placed this rectangle.</summary>
    internal long PlacedGeneration { get; set; } = -1;

    /// <summary>Places the rectangle for the parent's layout, which needs no word of its own change.</summary>
    internal void SetPlacement(Vector2 min, Vector2 max, Vector2 pivotAt, Vector2 size, Vector2 position)
    {
        if (anchorMin == min && anchorMax == max && pivot == pivotAt && sizeDelta == size && anchoredPosition == position)
        {
            return;
        }

        anchorMin = min;
        anchorMax = max;
        pivot = pivotAt;
        sizeDelta = size;
        anchoredPosition = position;
        version++;
    }

    /// <summary>The object moved to another parent or scene: whatever placed it before no longer does.</summary>
    internal void ParentChanged()
    {
        version++;
        PlacedGeneration = -1;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Changed();
    }

    private void Changed()
    {
        version++;
        Owner.Parent?.ChildLayout?.ChildChanged(Owner);
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        Changed();
        return this;
    }

    /// <summary>A fixed size placed at one anchor point of the parent (both anchors equal), pivot at that same point.</summary>
    public RectTransform Place(float anchorX, float anchorY, float x, float y, float width, float height)
    {
        anchorMin = anchorMax = pivot = new Vector2(anchorX, anchorY);
        anchoredPosition = new Vector2(x, y);
        sizeDelta = new Vector2(width, height);
        Changed();
        return this;
    }

    /// <summary>Every placement value at once: the anchors, the pivot, the size and the position from the anchors.</summary>
    public RectTransform Anchor(Vector2 min, Vector2 max, Vector2 pivotAt, Vector2 size, Vector2 position)
    {
        anchorMin = min;
        anchorMax = max;
        pivot = pivotAt;
        sizeDelta = size;
        anchoredPosition = position;
        Changed();
        return this;
    }

    /// <summary>The rectangle's size in its own layout units.</summary>
    public Vector2 Size => Resolve().local.Size;

    /// <summary>The rectangle in canvas units (y up), after every parent's scale.</summary>
    public RectF WorldRect
    {
        get
        {
            var (local, transform) = Resolve();
            return transform.Apply(local);
        }
    }

    /// <summary>This object's rectangle in its own local space, and the map from that space to the canvas.</summary>
    internal (RectF local, LayoutTransform transform) Resolve()
    {
        var parentObject = Owner.Parent;
        parentObject?.ChildLayout?.EnsurePlaced(Owner);
        var parent = parentObject?.Rect;
        RectF parentRect;
        LayoutTransform parentTransform;
        long parentStamp;
        if (parent != null)
        {
            (parentRect, parentTransform) = parent.Resolve();
            parentStamp = parent.stamp;
        }
        else
        {
            parentRect = Owner.RootCanvasRect();
            parentTransform = LayoutTransform.Identity;
            parentStamp = 0;
        }

        if (cachedVersion == version && cachedParent == parent && cachedParentStamp == parentStamp && cachedParentRect == parentRect)
        {
            return (cachedLocal, cachedTransform);
        }

        var aMin = parentRect.Min + parentRect.Size * anchorMin;
        var aMax = parentRect.Min + parentRect.Size * anchorMax;
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var local = new RectF(pivotPos.X - size.X * pivot.X, pivotPos.Y - size.Y * pivot.Y, size.X, size.Y);
        var transform = new LayoutTransform(
            parentTransform.Offset + parentTransform.Scale * pivotPos * (Vector2.One - localScale),
            parentTransform.Scale * localScale);

        cachedLocal = local;
        cachedTransform = transform;
        cachedVersion = version;
        cachedParent = parent;
        cachedParentStamp = parentStamp;
        cachedParentRect = parentRect;
        stamp = ++lastStamp;
        return (local, transform);
    }
}
