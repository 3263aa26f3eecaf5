using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>The slim bar a scroll view draws along its right edge: its thumb shows which part of the content is in view.</summary>
internal sealed class ScrollBarGraphic : Graphic
{
    private const float MinThumbPixels = 16;
    private readonly ScrollRect view;

    public ScrollBarGraphic(ScrollRect view)
    {
        this.view = view;
        RaycastTarget = false;
    }

    public override void Draw(DrawContext ctx, RectF screenRect)
    {
        var max = view.MaxOffset;
        if (max <= 0 || view.Content == null)
        {
            return;
        }

        var shown = screenRect.Height / (max + view.Rect.Size.Y) * view.Rect.Size.Y;
        var thumb = Math.Min(screenRect.Height, Math.Max(MinThumbPixels, shown));
        var y = screenRect.Y + (screenRect.Height - thumb) * (view.Offset / max);
        ctx.Renderer.FillRoundedRect(new RectF(screenRect.X, y, screenRect.Width, thumb), screenRect.Width / 2, DrawColor(ctx));
    }
}
