using System.Numerics;

namespace Tirtasona.Engine.Rendering;

/// <summary>Fixed-advance measuring for runs without a window: close enough for layout decisions.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 MeasureText(FontStyle font, string text, float size)
    {
        var widest = text.Split('\n').Max(l => l.Length);
        var lines = text.Count(c => c == '\n') + 1;
        var advance = font == FontStyle.Regular ? 0.5f : 0.56f;
        return new Vector2(widest * size * advance, lines * size * 1.2f);
    }
}
