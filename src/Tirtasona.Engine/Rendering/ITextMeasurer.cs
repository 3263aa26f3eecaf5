using System.Numerics;

namespace Tirtasona.Engine.Rendering;

/// <summary>Text extents, needed for wrapping and caret placement even where nothing is drawn.</summary>
public interface ITextMeasurer
{
    Vector2 MeasureText(FontStyle font, string text, float size);
}
