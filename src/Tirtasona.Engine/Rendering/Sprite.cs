namespace Tirtasona.Engine.Rendering;

/// <summary>A region of a texture, drawn by images. Border (in texture pixels) keeps corners unstretched.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float border = 0)
    {
        Texture = texture;
        Source = new RectF(0, 0, texture.Width, texture.Height);
        Border = border;
    }

    public Texture Texture { get; }
    public RectF Source { get; }
    public float Border { get; }
    public string Name => Texture.Name;
}
