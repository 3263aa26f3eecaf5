using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>Something drawn in its object's rectangle. Graphics that are raycast targets receive pointers.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    private Color tint = Color.White;

    /// <summary>Multiplied into the colour when drawn; a button that drives this graphic gives its state's tint.</summary>
    public Color Tint
    {
        get => TintedBy is { IsActiveAndEnabled: true } button ? tint = button.StateTint() : tint;
        set => tint = value;
    }

    /// <summary>The button whose hover and press states tint this graphic.</summary>
    internal Button? TintedBy { get; set; }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour as drawn, with the tint and the opacity of enclosing groups.</summary>
    protected Color DrawColor(DrawContext ctx)
    {
        var t = Tint;
        return Color.Times(t).WithAlpha(Color.A * t.A * ctx.Alpha);
    }

    public abstract void Draw(DrawContext ctx, RectF screenRect);
}
