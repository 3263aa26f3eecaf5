using System.Numerics;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.Core;

/// <summary>
/// An object's rectangle relative to its parent's: anchors and pivot as fractions of the parent,
/// position and size in layout units (the 1280x720 reference canvas), y growing upwards.
/// </summary>
public sealed class RectTransform
{
    private static long layoutVersion;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 localScale = Vector2.One;
    private long cachedVersion = -1;
    private RectF cachedLocal;
    private LayoutTransform cachedTransform;

    internal RectTransform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Touch(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Touch(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Touch(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Touch(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Touch(); } }
    public Vector2 LocalScale { get => localScale; set { localScale = value; Touch(); } }

    /// <summary>Anything that changes layout anywhere (a rectangle, the tree, the window) calls this.</summary>
    public static void Touch() => Interlocked.Increment(ref layoutVersion);

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        Touch();
        return this;
    }

    /// <summary>A fixed size placed at one anchor point of the parent (both anchors equal), pivot at that same point.</summary>
    public RectTransform Place(float anchorX, float anchorY, float x, float y, float width, float height)
    {
        anchorMin = anchorMax = pivot = new Vector2(anchorX, anchorY);
        anchoredPosition = new Vector2(x, y);
        sizeDelta = new Vector2(width, height);
        Touch();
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
        var version = Interlocked.Read(ref layoutVersion);
        if (cachedVersion == version)
        {
            return (cachedLocal, cachedTransform);
        }

        RectF parentRect;
        LayoutTransform parentTransform;
        if (Owner.Parent is { } parent)
        {
            (parentRect, parentTransform) = parent.Rect.Resolve();
        }
        else
        {
            parentRect = Owner.RootCanvasRect();
            parentTransform = LayoutTransform.Identity;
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
        return (local, transform);
    }
}
