using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>Something drawn in its object's rectangle. Graphics that are raycast targets receive pointers.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into the colour when drawn: set by buttons for hover and press states.</summary>
    public Color Tint { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour as drawn, with the tint and the opacity of enclosing groups.</summary>
    protected Color DrawColor(DrawContext ctx) => Color.Times(Tint).WithAlpha(Color.A * Tint.A * ctx.Alpha);

    public abstract void Draw(DrawContext ctx, RectF screenRect);
}
