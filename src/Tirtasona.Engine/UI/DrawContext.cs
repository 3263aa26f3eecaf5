using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>What a graphic needs while drawing: the renderer, the canvas-to-pixel scale and the group opacity.</summary>
public sealed class DrawContext
{
    public DrawContext(IRenderer renderer, float scale)
    {
        Renderer = renderer;
        Scale = scale;
    }

    public IRenderer Renderer { get; }

    /// <summary>
    /// Window pixels per layout unit of the object being drawn: the canvas's scale times the object's own and its
    /// parents' local scale, so that its corners, outlines and text shrink with a scaled-down picture.
    /// </summary>
    public float Scale { get; internal set; }

    public float Alpha { get; internal set; } = 1f;
}
