/*
 * Computes each picture from formulas, with no image data. A painter lambda turns a pixel centre
 * into a colour, using distances to the shapes, and the canvas blends it with that colour's alpha
 * as coverage. The canvas runs rows in parallel, so the lambdas only read the measurements
 * captured before painting starts. Those measurements are fractions of the size, while groove and
 * outline widths are fixed in pixels, so they look finer on a larger picture. Kawung, Gong and
 * Glow paint through the art cache; Lock fills a canvas of its own.
 */
namespace Tirtasona.Scenes.Art;

/// <summary>The pictures of the home screen, painted in code: a kawung batik tile and a hanging gong.</summary>
public static class Pictures
{
    /// <summary>One tile of the kawung motif: four petals around a point, gold lines on nothing.</summary>
    public static Texture Kawung(int size = 96)
    {
        return ArtCache.Paint("Kawung", $"Kawung{size}", size, size, canvas =>
        {
            var line = Palette.Gold.WithAlpha(0.11f);
            var fill = Palette.Gold.WithAlpha(0.035f);
            // At size 96 the petals have radii 24.96 and 12.48 and centres 24 from the middle, so
            // their tips just pass both the centre and the tile's edge.
            float c = size / 2f, rx = size * 0.26f, ry = size * 0.13f, off = size * 0.25f;
            canvas.Paint((x, y) =>
            {
                var best = float.MaxValue;
                foreach (var (px, py, vertical) in new[] { (c, c - off, true), (c, c + off, true), (c - off, c, false), (c + off, c, false) })
                {
                    float dx = x - px, dy = y - py;
                    var (ax, ay) = vertical ? (ry, rx) : (rx, ry);
                    var k = MathF.Sqrt(dx * dx / (ax * ax) + dy * dy / (ay * ay));
                    // k is 1 on the ellipse, so this is roughly a signed distance in pixels: right
                    // across the short axis, about half the true value at the tips, where the
                    // outline therefore grows thicker. The minimum joins the four petals.
                    best = Math.Min(best, (k - 1) * Math.Min(ax, ay));
                }
                // Each corner gets a quarter dot; repeated tiles complete it.
                var cornerDist = MathF.Min(MathF.Min(Dist(x, y, 0, 0), Dist(x, y, size, 0)), MathF.Min(Dist(x, y, 0, size), Dist(x, y, size, size)));
                var dot = Canvas.Coverage(cornerDist - size * 0.05f);
                var centre = Canvas.Coverage(Dist(x, y, c, c) - size * 0.035f);
                var edge = Canvas.Coverage(MathF.Abs(best) - 0.9f);
                var inside = best < 0 ? 1f : 0f;
                // The strongest layer wins instead of a sum, so crossings get no brighter than a
                // single line.
                var alpha = Math.Max(Math.Max(edge * line.A, inside * fill.A), Math.Max(dot, centre) * line.A);
                return alpha > 0 ? Palette.Gold.WithAlpha(alpha) : null;
            });
        });
    }

    /// <summary>A bronze gong seen from the front: rim, face with concentric sheen, raised boss with a highlight.</summary>
    public static Texture Gong(int size = 360)
    {
        return ArtCache.Paint("Gong", $"Gong{size}", size, size, canvas =>
        {
            float c = size / 2f, outer = size * 0.48f, rim = size * 0.40f, boss = size * 0.13f;
            canvas.PaintDisc(c, c, outer, (x, y, d) =>
            {
                // y grows downwards, so the light comes from the upper left.
                var light = 0.5f + 0.5f * ((c - x) * 0.5f + (c - y)) / outer;
                Color col;
                if (d > rim)
                {
                    col = Color.Lerp(Palette.BronzeDark, Palette.Bronze, 0.3f + 0.5f * light);
                }
                else if (d > boss)
                {
                    // One ring spans 2π/90 of the size, about 25 pixels at 360.
                    var ring = 0.5f + 0.5f * MathF.Cos(d / size * 90f);
                    col = Color.Lerp(Palette.BronzeDark, Palette.BronzeLight, 0.25f + 0.35f * light + 0.12f * ring);
                }
                else
                {
                    var hx = c - boss * 0.35f;
                    var hy = c - boss * 0.4f;
                    // Clamped before squaring, or pixels beyond the spot would brighten again.
                    var spot = Math.Max(0, 1 - Dist(x, y, hx, hy) / (boss * 0.8f));
                    col = Color.Lerp(Palette.Bronze, Palette.GongGleam, 0.2f + 0.7f * spot * spot);
                }
                var groove = Canvas.Coverage(MathF.Abs(d - rim) - 1.2f) + Canvas.Coverage(MathF.Abs(d - boss) - 1.2f) * 0.8f;
                col = Color.Lerp(col, Palette.WoodDark, Math.Clamp(groove, 0, 1) * 0.6f);
                return col;
            });
        });
    }

    /// <summary>A soft round glow, white in the middle fading to nothing, for tinting.</summary>
    public static Texture Glow(int size = 128)
    {
        return ArtCache.Paint("Glow", $"Glow{size}", size, size, canvas =>
        {
            var c = size / 2f;
            canvas.Paint((x, y) =>
            {
                // Reaches zero at the inscribed circle; halfway out, alpha is 0.25.
                var t = 1 - Dist(x, y, c, c) / c;
                return t > 0 ? Color.White.WithAlpha(t * t) : null;
            });
        });
    }

    /// <summary>A padlock in bronze: a rounded body under a round shackle, for private rooms.</summary>
    public static Texture Lock(int size = 64)
    {
        // Every call paints afresh and returns a new texture.
        var canvas = new Canvas(size, size);
        float s = size;
        canvas.PaintShape((x, y) =>
        {
            // Body: a rounded box; shackle: a ring's upper half with straight legs down into the body.
            float bx = MathF.Abs(x - s * 0.5f) - s * 0.28f, by = MathF.Abs(y - s * 0.68f) - s * 0.22f, r = s * 0.08f;
            var body = MathF.Min(MathF.Max(bx + r, by + r), 0) + MathF.Sqrt(MathF.Max(bx + r, 0) * MathF.Max(bx + r, 0) + MathF.Max(by + r, 0) * MathF.Max(by + r, 0)) - r;
            // Above 0.4 of the height the distance is to a circle, below it to two vertical legs;
            // both agree at the join.
            var ring = y < s * 0.4f ? MathF.Abs(Dist(x, y, s * 0.5f, s * 0.4f) - s * 0.18f) : MathF.Abs(MathF.Abs(x - s * 0.5f) - s * 0.18f);
            // The legs stop at 0.5, inside the body that begins at 0.46, so their cut ends stay
            // hidden.
            var shackle = y > s * 0.5f ? float.MaxValue : ring - s * 0.055f;
            return MathF.Min(body, shackle);
        }, (x, y, _) =>
        {
            var shade = Math.Clamp(y / s, 0, 1);
            var col = Color.Lerp(Palette.BronzeLight, Palette.BronzeDark, shade);
            // The keyhole.
            if (Canvas.Coverage(Dist(x, y, s * 0.5f, s * 0.64f) - s * 0.06f) > 0.5f || (MathF.Abs(x - s * 0.5f) < s * 0.025f && y > s * 0.64f && y < s * 0.8f))
            {
                col = Palette.WoodDark;
            }
            return col;
        });
        return canvas.ToTexture("Lock");
    }

    private static float Dist(float x, float y, float px, float py) => MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py));
}
