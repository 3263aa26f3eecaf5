using System.Numerics;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.Core;

/// <summary>Maps an object's local layout space into canvas space: world = Offset + Scale * local.</summary>
public readonly record struct LayoutTransform(Vector2 Offset, Vector2 Scale)
{
    public static readonly LayoutTransform Identity = new(Vector2.Zero, Vector2.One);

    public Vector2 Apply(Vector2 p) => Offset + Scale * p;

    public RectF Apply(RectF r)
    {
        var min = Apply(r.Min);
        var size = Scale * r.Size;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }
}
