/*
 * Gives the edges, tests and cuts of an immutable rectangle; Intersect and Inset never return a
 * negative size.
 */
using System.Numerics;

namespace Tirtasona.Engine.Rendering;

/// <summary>An axis-aligned rectangle: X, Y is its lowest corner in the space it lives in.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// All four edges count as inside, unlike in Overlaps, where rectangles that merely touch do
    /// not overlap.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public bool Overlaps(RectF o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    public RectF Intersect(RectF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float w = Math.Min(XMax, o.XMax) - x, h = Math.Min(YMax, o.YMax) - y;
        // Rectangles that lie apart give a zero width or height, not an error.
        return new RectF(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>
    /// Insetting a width of 10 by 6 gives 0, with X still moved by 6.
    /// </summary>
    public RectF Inset(float d) => new(X + d, Y + d, Math.Max(0, Width - 2 * d), Math.Max(0, Height - 2 * d));
}
