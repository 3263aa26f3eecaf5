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

    /// <summary>Window pixels per layout unit.</summary>
    public float Scale { get; }

    public float Alpha { get; internal set; } = 1f;
}
