using Tirtasona.Engine;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;

namespace Tirtasona.Game.Tests.Scenes;

/// <summary>Where a text's letters fall in the window, as it lays them out: its lines, aligned in its box.</summary>
public static class TextInk
{
    /// <summary>The lines the text draws at the window's scale, and the rectangle they cover, in window pixels.</summary>
    public static (List<string> Lines, RectF Ink) Measure(GameHost host, Text text)
    {
        var box = host.ToWindow(text.Rect.WorldRect);
        var size = text.Size * host.CanvasScale;
        var measurer = host.Backend.Text;
        var lineHeight = size * text.LineSpacing;
        var lines = text.Ellipsis
            ? TextLayout.WrapWithin(measurer, text.Font, text.Value, size, box.Width, Math.Max(1, (int)(box.Height / lineHeight + 0.05f)))
            : TextLayout.Wrap(measurer, text.Font, text.Value, size, text.Wrap ? box.Width : 0);
        var width = lines.Max(l => measurer.MeasureText(text.Font, l, size).X);
        var height = lines.Count * lineHeight;
        var x = ((int)text.Alignment % 3) switch
        {
            0 => box.X,
            1 => box.X + (box.Width - width) / 2,
            _ => box.XMax - width,
        };
        var y = ((int)text.Alignment / 3) switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - height) / 2,
            _ => box.YMax - height,
        };
        return (lines, new RectF(x, y, width, height));
    }

    /// <summary>The lines' rectangle without the leading above the first line and below the last: where letters are drawn.</summary>
    public static RectF Letters(GameHost host, Text text)
    {
        var ink = Measure(host, text).Ink;
        var leading = text.Size * host.CanvasScale * (text.LineSpacing - 1) / 2;
        return new RectF(ink.X, ink.Y + leading, ink.Width, Math.Max(0, ink.Height - 2 * leading));
    }

    /// <summary>Whether the text's lines stand whole in its box.</summary>
    public static bool Whole(GameHost host, Text text) => Within(Measure(host, text).Ink, host.ToWindow(text.Rect.WorldRect));

    public static bool Within(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.Y >= outer.Y - 0.01f && inner.YMax <= outer.YMax + 0.01f;
}
