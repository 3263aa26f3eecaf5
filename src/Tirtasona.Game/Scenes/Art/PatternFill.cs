namespace Tirtasona.Scenes.Art;

/// <summary>Repeats a tile across its rectangle at the tile's own size in layout units.</summary>
public sealed class PatternFill : Graphic
{
    public PatternFill() => RaycastTarget = false;

    public Texture? Tile { get; set; }

    /// <summary>The tile's size in layout units.</summary>
    public float TileSize { get; set; } = 96;

    public override void Draw(DrawContext ctx, RectF screenRect)
    {
        if (Tile == null)
        {
            return;
        }

        var step = TileSize * ctx.Scale;
        if (step < 2)
        {
            return;
        }

        var color = DrawColor(ctx);
        var source = new RectF(0, 0, Tile.Width, Tile.Height);
        ctx.Renderer.PushClip(screenRect);
        for (var y = screenRect.Y; y < screenRect.YMax; y += step)
        {
            for (var x = screenRect.X; x < screenRect.XMax; x += step)
            {
                ctx.Renderer.DrawTexture(Tile, source, new RectF(x, y, step, step), color);
            }
        }

        ctx.Renderer.PopClip();
    }
}
