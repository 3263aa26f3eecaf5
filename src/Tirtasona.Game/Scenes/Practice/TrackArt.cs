using Tirtasona.Scenes.Art;
using Canvas = Tirtasona.Scenes.Art.Canvas;

namespace Tirtasona.Scenes.Practice;

/// <summary>
/// The falling pieces, painted to match their instrument: a bronze bar, a kettle seen at an angle, a drum skin
/// with its stroke. The best-window look is the same piece lit up, with a golden halo in the same margin.
/// </summary>
public static class TrackArt
{
    public enum Shape
    {
        Bar,
        Kettle,
        Stroke,
    }

    private const int Margin = 7;

    /// <summary>The colours of one kind of piece: body light and dark, and the mark it carries.</summary>
    public readonly record struct Finish(Color Light, Color Dark, Color Mark);

    public static readonly Finish Bronze = new(Palette.BronzeLight, Palette.BronzeDark, Palette.Night);
    public static readonly Finish HighBronze = new(Palette.BronzeShine, Palette.Bronze, Palette.WoodDark);
    public static readonly Finish Skin = new(Palette.SkinLight, Palette.SkinDark, Palette.Lacquer);
    public static readonly Finish Lacquer = new(Palette.LacquerLight, Palette.Lacquer, Palette.Cream);

    public static Texture Piece(Shape shape, Finish finish, bool best, int width, int height)
    {
        int w = width + Margin * 2, h = height + Margin * 2;
        var name = $"Track{shape}{(best ? "Best" : "")}";
        return ArtCache.Paint(name, $"{name}{w}x{h}_{finish.Light}_{finish.Dark}_{finish.Mark}", w, h, canvas =>
        {
            float cx = w / 2f, cy = h / 2f, rx = width / 2f, ry = height / 2f;
            canvas.Paint((x, y) =>
            {
                float u = (x - cx) / rx, v = (y - cy) / ry;
                var d = shape == Shape.Bar ? Box(x - cx, y - cy, rx, ry, ry * 0.7f) : Ellipse(u, v) * Math.Min(rx, ry);
                if (d > 0)
                {
                    if (!best || d > Margin)
                    {
                        return null;
                    }

                    var halo = 1 - d / Margin;
                    return Palette.Gold.WithAlpha(halo * halo * 0.9f);
                }
                var light = Math.Clamp(0.75f - v * 0.45f - u * 0.12f, 0, 1);
                var col = Color.Lerp(finish.Dark, finish.Light, light);
                col = shape switch
                {
                    Shape.Bar => Pegs(col, finish, x - cx, y - cy, rx, ry),
                    Shape.Kettle => Boss(col, finish, u, v),
                    _ => StrokeMark(col, finish, u, v),
                };
                var rim = Canvas.Coverage(-d - 2f);
                col = Color.Lerp(finish.Dark, col, 0.4f + 0.6f * rim);
                if (best)
                {
                    col = Color.Lerp(col, Color.White, 0.35f);
                }

                return col.WithAlpha(Canvas.Coverage(d));
            });
        });
    }

    /// <summary>The width and height a piece's picture needs for a piece of the given size, halo included.</summary>
    public static (float width, float height) Outer(float width, float height) => (width + Margin * 2, height + Margin * 2);

    private static Color Pegs(Color col, Finish finish, float x, float y, float rx, float ry)
    {
        foreach (var px in new[] { -rx * 0.78f, rx * 0.78f })
        {
            var hole = MathF.Sqrt((x - px) * (x - px) + y * y) - ry * 0.28f;
            col = Color.Lerp(col, finish.Mark, Canvas.Coverage(hole) * 0.85f);
        }
        return col;
    }

    private static Color Boss(Color col, Finish finish, float u, float v)
    {
        var boss = MathF.Sqrt(u * u + v * v);
        if (boss < 0.42f)
        {
            col = Color.Lerp(finish.Light, Color.White, Math.Clamp(0.42f - boss, 0, 1) * 1.2f);
        }

        var groove = Canvas.Coverage(MathF.Abs(boss - 0.45f) * 12 - 1);
        return Color.Lerp(col, finish.Mark, groove * 0.6f);
    }

    private static Color StrokeMark(Color col, Finish finish, float u, float v)
    {
        // A short curved swipe across the skin: where the palm strikes.
        var curve = v - 0.35f * u * u + 0.1f;
        var along = Math.Clamp(1 - MathF.Abs(u) / 0.62f, 0, 1);
        var mark = Canvas.Coverage((MathF.Abs(curve) - 0.16f * along) * 10);
        return Color.Lerp(col, finish.Mark, mark * along * 0.9f);
    }

    private static float Box(float x, float y, float rx, float ry, float radius)
    {
        float qx = MathF.Abs(x) - rx + radius, qy = MathF.Abs(y) - ry + radius;
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    private static float Ellipse(float u, float v) => MathF.Sqrt(u * u + v * v) - 1;
}
