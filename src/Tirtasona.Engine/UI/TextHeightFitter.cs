using Tirtasona.Engine.Core;

namespace Tirtasona.Engine.UI;

/// <summary>
/// Makes a list row as tall as its wrapped text needs: the text on this object, or <see cref="Target"/> on a child.
/// The result is kept until the text, its size or the width changes, so checking it every frame costs little.
/// </summary>
public sealed class TextHeightFitter : Component, ILayoutElement
{
    private (string value, float size, float width, float spacing, bool wrap, float min, float extra)? key;
    private float height;

    public Text? Target { get; set; }

    /// <summary>Added to the text's own height: the row's margins around the text.</summary>
    public float ExtraHeight { get; set; }

    public float MinHeight { get; set; }

    public float PreferredHeight(float width)
    {
        var text = Target ?? GetComponent<Text>();
        if (text == null)
        {
            return MinHeight;
        }

        var textWidth = TextWidth(text.SceneObject, width);
        var current = (text.Value, text.Size, textWidth, text.LineSpacing, text.Wrap, MinHeight, ExtraHeight);
        if (key == current)
        {
            return height;
        }

        key = current;
        var lines = TextLayout.WrapRanges(Host.Backend.Text, text.Font, text.Value.Replace("\r\n", "\n"), text.Size, text.Wrap ? textWidth : 0).Count;
        height = Math.Max(MinHeight, lines * text.Size * text.LineSpacing + ExtraHeight);
        return height;
    }

    /// <summary>The text's width when this row is <paramref name="rowWidth"/> wide, from its anchors (one level down at most).</summary>
    private float TextWidth(SceneObject textObject, float rowWidth)
    {
        if (textObject == SceneObject)
        {
            return rowWidth;
        }

        var rect = textObject.Rect;
        return rowWidth * (rect.AnchorMax.X - rect.AnchorMin.X) + rect.SizeDelta.X;
    }
}
