using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

public enum ImageShape
{
    Rectangle,
    Ellipse,
}

/// <summary>A sprite, or without one a filled shape: rounded corners, a vertical gradient and an outline are optional.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; }
    public ImageShape Shape { get; set; }

    /// <summary>Corner radius in layout units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>When set, the fill runs from <see cref="Graphic.Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    public override void Draw(DrawContext ctx, RectF screenRect)
    {
        var color = DrawColor(ctx);
        var r = ctx.Renderer;
        if (Sprite is { } sprite)
        {
            r.DrawTexture(sprite.Texture, sprite.Source, PreserveAspect ? Fit(screenRect, sprite.Source) : screenRect, color);
        }
        else if (Shape == ImageShape.Ellipse)
        {
            r.FillCircle(screenRect.Center, Math.Min(screenRect.Width, screenRect.Height) / 2, color);
        }
        else if (GradientBottom is { } bottom)
        {
            FillGradient(r, screenRect, CornerRadius * ctx.Scale, color, bottom.Times(Tint).WithAlpha(bottom.A * Tint.A * ctx.Alpha));
        }
        else if (CornerRadius > 0)
        {
            r.FillRoundedRect(screenRect, CornerRadius * ctx.Scale, color);
        }
        else
        {
            r.FillRect(screenRect, color);
        }

        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            var outline = OutlineColor.WithAlpha(OutlineColor.A * ctx.Alpha);
            if (Shape == ImageShape.Ellipse)
            {
                // The outline of the circle that is filled: a square's rounded rectangle with half its side as radius.
                var side = Math.Min(screenRect.Width, screenRect.Height);
                var square = new RectF(screenRect.Center.X - side / 2, screenRect.Center.Y - side / 2, side, side);
                r.StrokeRoundedRect(square, side / 2, OutlineWidth * ctx.Scale, outline);
            }
            else
            {
                r.StrokeRoundedRect(screenRect, CornerRadius * ctx.Scale, OutlineWidth * ctx.Scale, outline);
            }
        }
    }

    private static RectF Fit(RectF box, RectF source)
    {
        var scale = Math.Min(box.Width / source.Width, box.Height / source.Height);
        float w = source.Width * scale, h = source.Height * scale;
        return new RectF(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
    }

    /// <summary>
    /// A gradient with rounded corners: the middle as a gradient, the two caps as rounded rectangles in the colours
    /// the gradient has there, each clipped to its own band, so no square corner shows past the outline.
    /// </summary>
    private static void FillGradient(IRenderer r, RectF rect, float radius, Color top, Color bottom)
    {
        radius = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2);
        if (radius <= 0)
        {
            r.FillGradient(rect, top, bottom);
            return;
        }

        var cap = radius / rect.Height;
        r.FillGradient(new RectF(rect.X, rect.Y + radius, rect.Width, rect.Height - 2 * radius), Color.Lerp(top, bottom, cap), Color.Lerp(top, bottom, 1 - cap));
        r.PushClip(new RectF(rect.X, rect.Y, rect.Width, radius));
        r.FillRoundedRect(new RectF(rect.X, rect.Y, rect.Width, 2 * radius), radius, Color.Lerp(top, bottom, cap / 2));
        r.PopClip();
        r.PushClip(new RectF(rect.X, rect.YMax - radius, rect.Width, radius));
        r.FillRoundedRect(new RectF(rect.X, rect.YMax - 2 * radius, rect.Width, 2 * radius), radius, Color.Lerp(top, bottom, 1 - cap / 2));
        r.PopClip();
    }
}
