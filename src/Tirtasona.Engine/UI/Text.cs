using System.Numerics;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>A text element: wraps to its rectangle and aligns within it. It does not take pointers unless asked.</summary>
public sealed class Text : Graphic
{
    private string value = "";
    private float size = 24;
    private FontStyle font = FontStyle.Regular;
    private bool wrap = true;
    private float lineSpacing = 1.2f;
    private bool ellipsis;
    private Shape shapedFor;
    private List<(string Line, float Width)>? shaped;

    public Text() => RaycastTarget = false;

    // A change that can rewrap the text tells the list it stands in, which measures rows only when told.
    public string Value { get => value; set => Set(ref this.value, value); }

    /// <summary>Font size in layout units.</summary>
    public float Size { get => size; set => Set(ref size, value); }

    public FontStyle Font { get => font; set => Set(ref font, value); }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get => wrap; set => Set(ref wrap, value); }
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }

    /// <summary>
    /// The text keeps to the lines its rectangle holds (one, in a one-line box); what does not fit is cut and ends
    /// in "…". For texts people give, such as names, which can be of any length.
    /// </summary>
    public bool Ellipsis { get => ellipsis; set => Set(ref ellipsis, value); }

    /// <summary>A soft shadow drawn under the text, offset down and right, when set.</summary>
    public Color? Shadow { get; set; }

    public override void Draw(DrawContext ctx, RectF screenRect)
    {
        if (Value.Length == 0)
        {
            return;
        }

        var size = Size * ctx.Scale;
        var r = ctx.Renderer;
        var lineHeight = size * LineSpacing;
        var lines = Lines(r, size, screenRect, lineHeight);
        var total = lines.Count * lineHeight;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var y = row switch
        {
            0 => screenRect.Y,
            1 => screenRect.Y + (screenRect.Height - total) / 2,
            _ => screenRect.YMax - total,
        };
        var color = DrawColor(ctx);
        foreach (var (line, width) in lines)
        {
            var x = column switch
            {
                0 => screenRect.X,
                1 => screenRect.X + (screenRect.Width - width) / 2,
                _ => screenRect.XMax - width,
            };
            var top = y + (lineHeight - size) / 2;
            if (Shadow is { } shadow)
            {
                // The shadow fades with the text: a word fading out leaves no dark ghost of itself.
                r.DrawText(Font, line, new Vector2(x + size * 0.05f, top + size * 0.06f), size, shadow.WithAlpha(shadow.A * color.A));
            }

            r.DrawText(Font, line, new Vector2(x, top), size, color);
            y += lineHeight;
        }
    }

    /// <summary>
    /// The lines and their widths, worked out again only when the text, its font, size or box changed: a frame
    /// redraws every text on screen, and wrapping and measuring a long chat's texts each frame would fill it.
    /// </summary>
    private List<(string Line, float Width)> Lines(IRenderer r, float size, RectF box, float lineHeight)
    {
        var shape = new Shape(Value, Font, size, Wrap || Ellipsis ? box.Width : 0, Ellipsis ? (int)(box.Height / lineHeight + 0.05f) : 0, Ellipsis);
        if (shaped != null && shape == shapedFor)
        {
            return shaped;
        }

        var measurer = new RendererMeasurer(r);
        var lines = Ellipsis
            ? TextLayout.WrapWithin(measurer, Font, Value, size, shape.Width, shape.MaxLines)
            : TextLayout.Wrap(measurer, Font, Value, size, shape.Width);
        shaped = lines.ConvertAll(line => (line, r.MeasureText(Font, line, size).X));
        shapedFor = shape;
        return shaped;
    }

    private readonly record struct Shape(string Value, FontStyle Font, float Size, float Width, int MaxLines, bool Ellipsis);

    private void Set<T>(ref T field, T newValue)
    {
        if (EqualityComparer<T>.Default.Equals(field, newValue))
        {
            return;
        }

        field = newValue;
        SceneObject?.LayoutChanged();
    }

    private sealed class RendererMeasurer(IRenderer renderer) : ITextMeasurer
    {
        public Vector2 MeasureText(FontStyle font, string text, float size) => renderer.MeasureText(font, text, size);
    }
}
