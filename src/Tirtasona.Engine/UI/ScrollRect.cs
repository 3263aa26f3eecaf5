using System.Numerics;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>
/// A vertical scroll view: this object is the clipped viewport, <see cref="Content"/> the tall child that moves.
/// The wheel and dragging scroll it, always within the content. With <see cref="StickToBottom"/> it follows the
/// newest (lowest) row as rows arrive, until the user scrolls up, and again once they scroll back down.
/// </summary>
public sealed class ScrollRect : Component, IScrollHandler, IPointerDownHandler, IDragHandler
{
    private const float Epsilon = 0.5f;
    private SceneObject? content;
    private bool pinned = true;
    private float dragFromY;
    private float dragFromOffset;

    /// <summary>The scrolled child; it is anchored to the top and stretched to the viewport's width.</summary>
    public SceneObject? Content
    {
        get => content;
        set
        {
            content = value;
            if (value == null)
            {
                return;
            }

            var rect = value.Rect;
            var height = rect.SizeDelta.Y;
            rect.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, height), Vector2.Zero);
        }
    }

    public bool StickToBottom { get; set; }

    /// <summary>Layout units one wheel notch scrolls.</summary>
    public float WheelSpeed { get; set; } = 60;

    public bool ShowScrollBar { get; set; } = true;
    public Color ScrollBarColor { get; set; } = new(1, 1, 1, 0.35f);
    public float ScrollBarWidth { get; set; } = 6;

    /// <summary>How far the content is scrolled down from its top, in layout units.</summary>
    public float Offset => content?.Rect.AnchoredPosition.Y ?? 0;

    /// <summary>The most the content can scroll: its height less the viewport's.</summary>
    public float MaxOffset => content == null ? 0 : Math.Max(0, content.Rect.Size.Y - Rect.Size.Y);

    public bool IsAtBottom => Offset >= MaxOffset - Epsilon;

    /// <summary>0 at the bottom, 1 at the top; 1 while everything fits.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            Refresh();
            var max = MaxOffset;
            return max <= 0 ? 1 : 1 - Offset / max;
        }
        set
        {
            Refresh();
            if (float.IsNaN(value))
            {
                return;
            }

            ScrollTo((1 - Math.Clamp(value, 0, 1)) * MaxOffset);
        }
    }

    public void ScrollToBottom()
    {
        Refresh();
        ScrollTo(MaxOffset);
    }

    public void ScrollToTop()
    {
        Refresh();
        ScrollTo(0);
    }

    /// <summary>Scrolls as little as shows the whole of <paramref name="row"/>, or its top when it is taller than the view.</summary>
    public void ScrollIntoView(SceneObject row)
    {
        Refresh();
        if (content == null || !row.IsDescendantOf(content))
        {
            return;
        }

        var scale = Rect.WorldRect.Height / Math.Max(1e-3f, Rect.Size.Y);
        var contentTop = content.Rect.WorldRect.YMax;
        var rowRect = row.Rect.WorldRect;
        var top = (contentTop - rowRect.YMax) / scale;
        var bottom = (contentTop - rowRect.Y) / scale;
        if (top < Offset)
        {
            ScrollTo(top);
        }
        else if (bottom > Offset + Rect.Size.Y)
        {
            ScrollTo(Math.Min(top, bottom - Rect.Size.Y));
        }
    }

    public void OnScroll(float delta)
    {
        Refresh();
        ScrollTo(Offset - delta * WheelSpeed);
    }

    public void OnPointerDown(PointerEventData e)
    {
        dragFromY = e.CanvasPosition.Y;
        dragFromOffset = Offset;
    }

    public void OnDrag(PointerEventData e)
    {
        Refresh();
        var scale = Rect.WorldRect.Height / Math.Max(1e-3f, Rect.Size.Y);
        ScrollTo(dragFromOffset + (e.CanvasPosition.Y - dragFromY) / scale);
    }

    protected override void Awake()
    {
        if (SceneObject.GetComponent<Clip>() == null)
        {
            SceneObject.AddComponent<Clip>();
        }

        if (!ShowScrollBar)
        {
            return;
        }

        var bar = new SceneObject("ScrollBar", SceneObject);
        bar.Rect.Anchor(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(ScrollBarWidth, 0), Vector2.Zero);
        bar.AddComponent(new ScrollBarGraphic(this) { Color = ScrollBarColor });
    }

    protected override void LateUpdate()
    {
        Refresh();
        ScrollTo(StickToBottom && pinned ? MaxOffset : Offset, byUser: false);
    }

    /// <summary>Brings the content's own layout up to date first, so limits are those of this frame's rows.</summary>
    private void Refresh() => content?.GetComponent<VerticalLayout>()?.Refresh();

    private void ScrollTo(float offset, bool byUser = true)
    {
        if (content == null)
        {
            return;
        }

        offset = Math.Clamp(offset, 0, MaxOffset);
        if (content.Rect.AnchoredPosition.Y != offset)
        {
            content.Rect.AnchoredPosition = content.Rect.AnchoredPosition with { Y = offset };
        }

        if (byUser)
        {
            pinned = IsAtBottom;
        }
    }
}
