using Tirtasona.Scenes.Art;
using Canvas = Tirtasona.Scenes.Art.Canvas;

namespace Tirtasona.Scenes.Instruments;

/// <summary>
/// The instruments' pictures, painted in code with the light from the upper left: bronze bars and kettles,
/// drum bodies with skins and lacing, bamboo angklung and karinding, and carved, lacquered wooden frames.
/// </summary>
public static class InstrumentArt
{
    /// <summary>A saron bar seen from above: a rounded bronze slab, bulging across, two peg holes.</summary>
    public static Texture Bar(int width, int height)
    {
        return ArtCache.Paint("SaronBar", $"Bar{width}x{height}", width, height, canvas =>
        {
            float radius = width * 0.22f, inset = 1.5f;
            canvas.PaintShape((x, y) => RoundedBox(x, y, inset, inset, width - inset, height - inset, radius), (x, y, d) =>
            {
                var u = x / width;
                var across = MathF.Exp(-MathF.Pow((u - 0.32f) / 0.2f, 2));
                var along = 1 - y / height * 0.35f;
                var col = Color.Lerp(Palette.BronzeDark, Palette.BronzeLight, 0.3f + 0.45f * along);
                col = Color.Lerp(col, Palette.BarGleam, across * 0.8f * along);
                col = Color.Lerp(col, Palette.BarShadow, Math.Clamp(u - 0.62f, 0, 1) * 1.8f);
                col = Color.Lerp(col, Palette.BarEdge, Canvas.Coverage(MathF.Abs(y - height * 0.035f) - 1.5f) * 0.35f);
                col = Darken(col, Hammer(x, y) * 0.05f);
                foreach (var py in new[] { height * 0.1f, height * 0.9f })
                {
                    var hole = Dist(x, y, width / 2f, py) - width * 0.11f;
                    if (hole < 1.5f)
                    {
                        col = Color.Lerp(col, Palette.Night, Canvas.Coverage(hole) * 0.9f + 0.25f * Canvas.Coverage(hole - 1.5f));
                    }
                }
                var rim = Canvas.Coverage(-d - 2.2f);
                col = Color.Lerp(Palette.BronzeDark, col, 0.45f + 0.55f * rim);
                return col;
            });
        });
    }

    /// <summary>A bonang kettle seen from above: dark rim, sloping shoulder, raised boss with its sheen.</summary>
    public static Texture Kettle(int size)
    {
        return ArtCache.Paint("Kettle", $"Kettle{size}", size, size, canvas =>
        {
            float c = size / 2f, outer = size * 0.47f, shoulder = size * 0.36f, boss = size * 0.17f;
            canvas.PaintDisc(c, c, outer, (x, y, d) =>
            {
                var light = Math.Clamp(0.5f + ((c - x) * 0.6f + (c - y)) / (outer * 2.2f), 0, 1);
                Color col;
                if (d > shoulder)
                {
                    col = Color.Lerp(Palette.BronzeDark, Palette.Bronze, 0.2f + 0.6f * light);
                }
                else if (d > boss)
                {
                    var slope = (d - boss) / (shoulder - boss);
                    col = Color.Lerp(Palette.Bronze, Palette.BronzeLight, light * (1 - slope * 0.6f));
                    col = Darken(col, 0.08f * MathF.Sin(d * 0.9f) * 0.5f);
                }
                else
                {
                    var spot = Math.Max(0, 1 - Dist(x, y, c - boss * 0.35f, c - boss * 0.4f) / (boss * 0.75f));
                    col = Color.Lerp(Palette.Bronze, Palette.KettleGleam, 0.25f + 0.75f * spot * spot);
                    col = Darken(col, (1 - light) * 0.25f);
                }
                var groove = Canvas.Coverage(MathF.Abs(d - shoulder) - 1f) * 0.5f + Canvas.Coverage(MathF.Abs(d - boss) - 1f) * 0.6f;
                col = Color.Lerp(col, Palette.WoodDark, groove);
                return col;
            });
        });
    }

    /// <summary>
    /// A kendang from the side: a varnished wooden barrel, its bigger head on the left, cream skins at both
    /// ends and the leather lacing that runs between them.
    /// </summary>
    public static Texture Drum(int width, int height, float leftHead = 0.92f, float rightHead = 0.72f)
    {
        return ArtCache.Paint("Kendang", $"Drum{width}x{height}_{leftHead}_{rightHead}", width, height, canvas =>
        {
            float cy = height / 2f, cap = width * 0.06f;
            float Radius(float x)
            {
                var u = Math.Clamp(x / width, 0, 1);
                return height / 2f * (leftHead + (rightHead - leftHead) * u + 0.1f * MathF.Sin(MathF.PI * u)) * 0.98f;
            }
            canvas.Paint((x, y) =>
            {
                var r = Radius(x);
                var dy = y - cy;
                var inBody = Canvas.Coverage(MathF.Abs(dy) - r) * Canvas.Coverage(Math.Max(cap * 0.5f - x, x - (width - cap * 0.5f)));
                var leftSkin = Ellipse(x, y, cap * 0.5f, cy, cap * 0.5f, Radius(0));
                var rightSkin = Ellipse(x, y, width - cap * 0.5f, cy, cap * 0.5f, Radius(width));
                if (inBody <= 0 && leftSkin <= 0 && rightSkin <= 0)
                {
                    return null;
                }

                var v = dy / r;
                var shade = Math.Clamp(MathF.Cos(Math.Clamp(v + 0.3f, -1.3f, 1.3f) * 1.2f), 0, 1);
                var col = Color.Lerp(Palette.DrumShell, Palette.DrumShellLit, shade);
                col = Color.Lerp(col, Palette.DrumShine, MathF.Exp(-MathF.Pow((v + 0.42f) / 0.1f, 2)) * 0.55f);
                col = Darken(col, Grain(x, y * 3) * 0.1f);
                var strap = Lacing(x, y, width, cy, r);
                col = Color.Lerp(col, Color.Lerp(Palette.LacingDark, Palette.LacingLight, shade), strap * 0.9f);
                foreach (var band in new[] { cap * 1.4f, width - cap * 1.4f })
                {
                    var b = Canvas.Coverage(MathF.Abs(x - band) - cap * 0.35f);
                    col = Color.Lerp(col, Color.Lerp(Palette.HoopDark, Palette.HoopLight, shade), b);
                }
                var alpha = inBody;
                var skin = Math.Max(leftSkin, rightSkin);
                if (skin > 0)
                {
                    var skinCol = Color.Lerp(Palette.SkinShade, Palette.Skin, 0.4f + 0.6f * (1 - Math.Clamp((v + 1) / 2, 0, 1)));
                    col = Color.Lerp(col, skinCol, skin);
                    alpha = Math.Max(alpha, skin);
                }
                return col.WithAlpha(alpha);
            });
        });
    }

    /// <summary>An angklung: two bamboo tubes of an octave apart standing in a bamboo frame on a base tube.</summary>
    public static Texture Angklung(int width, int height)
    {
        return ArtCache.Paint("Angklung", $"Angklung{width}x{height}", width, height, canvas =>
        {
            var post = width * 0.07f;
            var baseTop = height * 0.88f;
            var tubes = new[]
            {
                (x0: width * 0.16f, x1: width * 0.48f, top: height * 0.12f),
                (x0: width * 0.54f, x1: width * 0.82f, top: height * 0.36f),
            };
            canvas.Paint((x, y) =>
            {
                Color? col = null;
                float alpha = 0;
                void Layer(float cover, Color c)
                {
                    if (cover <= 0)
                    {
                        return;
                    }

                    col = col is { } under ? Color.Lerp(under, c, cover) : c;
                    alpha = Math.Max(alpha, cover);
                }
                // Frame posts and rails behind the tubes.
                Layer(Tube(x, y, width * 0.05f, width * 0.05f + post, height * 0.03f, baseTop, vertical: true, out var shade), BambooShade(shade * 0.8f));
                Layer(Tube(x, y, width * 0.88f, width * 0.88f + post, height * 0.03f, baseTop, vertical: true, out shade), BambooShade(shade * 0.8f));
                Layer(Tube(x, y, width * 0.04f, width * 0.96f, height * 0.03f, height * 0.03f + post, vertical: false, out shade), BambooShade(shade * 0.8f));
                Layer(Tube(x, y, width * 0.04f, width * 0.96f, height * 0.40f, height * 0.40f + post * 0.8f, vertical: false, out shade), BambooShade(shade * 0.75f));
                foreach (var (x0, x1, top) in tubes)
                {
                    var cover = Tube(x, y, x0, x1, top, baseTop + post * 0.3f, vertical: true, out shade);
                    if (cover <= 0)
                    {
                        continue;
                    }

                    var c = BambooShade(shade);
                    // The sounding tongue: the upper half of the tube is cut away to a lip.
                    var mouth = Canvas.Coverage(Math.Max(Math.Abs(x - (x0 + x1) / 2) - (x1 - x0) * 0.28f, top + (baseTop - top) * 0.42f - y));
                    c = Color.Lerp(c, Palette.BambooHollow, mouth * 0.65f * Math.Clamp((baseTop - y) / (baseTop - top), 0, 1));
                    var node = Canvas.Coverage(MathF.Abs(y - (top + (baseTop - top) * 0.4f)) - 1.6f);
                    c = Color.Lerp(c, Palette.BambooDark, node * 0.8f);
                    Layer(cover, c);
                }
                Layer(Tube(x, y, width * 0.02f, width * 0.98f, baseTop, height * 0.97f, vertical: false, out shade), BambooShade(shade * 0.9f));
                return col?.WithAlpha(alpha);
            });
        });
    }

    /// <summary>
    /// A karinding: a slab split from a bamboo culm, its outer skin rounded across, mottled and streaked with long
    /// fibres, a node ridge near the handle, the tongue cut free on three sides in the middle and narrowing to its
    /// tip, and the struck end tapering.
    /// </summary>
    public static Texture Karinding(int width, int height)
    {
        return ArtCache.Paint("Karinding", $"Karinding{width}x{height}", width, height, canvas =>
        {
            var radius = height * 0.3f;
            var mid = height / 2f;
            float Half(float x) => (mid - 1) * (1 - 0.3f * Smooth((x - width * 0.8f) / (width * 0.2f)));
            canvas.PaintShape((x, y) => Math.Max(RoundedBox(x, y, 1, 1, width - 1, height - 1, radius), MathF.Abs(y - mid) - Half(x)), (x, y, d) =>
            {
                var half = Half(x);
                var v = (y - (mid - half)) / (2 * half);
                // The culm's curve: light along the upper third, darker towards both edges.
                var col = BambooShade(Math.Clamp(1.05f - MathF.Abs(v - 0.32f) * 1.9f, 0, 1));
                col = Darken(col, (Hammer(x * 0.03f, y * 0.4f) - 0.5f) * 0.16f);
                // Fibres run the slab's length: a fine sheen, and here and there a darker streak.
                col = Darken(col, (0.5f + 0.5f * MathF.Sin(y * 1.7f + MathF.Sin(x * 0.011f) * 2.2f)) * 0.05f);
                var streak = MathF.Sin(y * 0.83f + MathF.Sin(x * 0.009f + y * 0.05f) * 3f) * MathF.Sin(x * 0.004f + y * 0.7f);
                col = Darken(col, Math.Clamp((streak - 0.75f) * 4, 0, 1) * 0.22f);

                // The node: a raised ring a little in from the handle end, dark on one side and lit on the other.
                var node = width * 0.14f;
                col = Color.Lerp(col, Palette.BambooDark, Canvas.Coverage(MathF.Abs(x - node) - 2.2f) * 0.7f);
                col = Color.Lerp(col, Palette.BambooLight, Canvas.Coverage(MathF.Abs(x - node - 5) - 2.5f) * 0.45f);

                // The tongue, joined to the slab at its root on the left and free at its narrow tip on the right.
                float root = width * 0.3f, tip = width * 0.72f;
                var along = Math.Clamp((x - root) / (tip - root), 0, 1);
                var tongueHalf = height * (0.17f - 0.1f * along);
                var tongue = Math.Max(MathF.Abs(y - mid) - tongueHalf, Math.Max(root - x, x - tip));
                var slit = Math.Max(MathF.Abs(y - mid) - tongueHalf - 3f, Math.Max(root - x, x - tip - 5f));
                var cut = Math.Clamp(Canvas.Coverage(slit) - Canvas.Coverage(tongue), 0, 1);
                if (tongue < 0)
                {
                    // Thinned by the maker's knife: paler, with the cut's shadow along its lower edge.
                    col = Color.Lerp(col, Palette.BambooLight, 0.25f);
                    col = Darken(col, Canvas.Coverage(MathF.Abs(y - (mid + tongueHalf - 1.5f)) - 1.2f) * 0.3f);
                }

                col = Color.Lerp(col, Palette.BambooHollow, cut);
                col = Color.Lerp(Palette.BambooRim, col, 0.5f + 0.5f * Canvas.Coverage(-d - 2));
                return col;
            });
        });
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// A lacquered wooden frame panel: deep red, gold trim inset from the edge, and a gold scroll of leaves
    /// along the middle, as carved on gamelan frames.
    /// </summary>
    public static Texture CarvedFrame(int width, int height, float scrollBand = 0.5f, bool scroll = true)
    {
        return ArtCache.Paint("CarvedFrame", $"Frame{width}x{height}_{scrollBand}_{scroll}", width, height, canvas =>
        {
            var radius = Math.Min(width, height) * 0.12f;
            var trim = Math.Min(width, height) * 0.1f;
            canvas.PaintShape((x, y) => RoundedBox(x, y, 1, 1, width - 1, height - 1, radius), (x, y, d) =>
            {
                var col = Color.Lerp(Palette.Lacquer, Palette.LacquerDark, y / height * 0.8f);
                col = Color.Lerp(col, Palette.LacquerStripe, MathF.Exp(-MathF.Pow((y / height - 0.18f) / 0.1f, 2)) * 0.35f);
                var line = Canvas.Coverage(MathF.Abs(-d - trim) - 1.4f) + Canvas.Coverage(MathF.Abs(-d - 2.5f) - 1.2f);
                var cyBand = height * scrollBand;
                var amp = (height - trim * 4) * 0.25f;
                var wave = cyBand + amp * MathF.Sin(x / height * 5.5f);
                var vine = Canvas.Coverage(MathF.Abs(y - wave) - 1.6f);
                var phase = x / height * 5.5f / (2 * MathF.PI);
                var leafX = (MathF.Floor(phase) + 0.25f) * 2 * MathF.PI * height / 5.5f;
                var leafX2 = leafX + MathF.PI * height / 5.5f;
                // A leaf is carved whole or not at all: one cut by the trim reads as a fault in the wood.
                bool Whole(float cx) => cx - amp * 0.32f > trim + 6 && cx + amp * 0.32f < width - trim - 6;
                var leaf = Whole(leafX) ? Canvas.Coverage(MathF.Abs(Ellipse2(x, y, leafX, cyBand - amp * 0.45f, amp * 0.32f, amp * 0.16f)) - 1.2f) : 0;
                var leaf2 = Whole(leafX2) ? Canvas.Coverage(MathF.Abs(Ellipse2(x, y, leafX2, cyBand + amp * 0.45f, amp * 0.32f, amp * 0.16f)) - 1.2f) : 0;
                var inside = scroll && -d > trim + 3 ? 1f : 0f;
                var gold = Math.Clamp(line + inside * (vine + leaf * 0.85f + leaf2 * 0.85f), 0, 1);
                col = Color.Lerp(col, Color.Lerp(Palette.Gold, Palette.BronzeLight, y / height), gold);
                return col;
            });
        });
    }

    /// <summary>A plain wooden beam or post with grain and a darker edge.</summary>
    public static Texture Wood(int width, int height, bool vertical)
    {
        return ArtCache.Paint("Wood", $"Wood{width}x{height}_{vertical}", width, height, canvas =>
        {
            var radius = Math.Min(width, height) * 0.25f;
            canvas.PaintShape((x, y) => RoundedBox(x, y, 0.5f, 0.5f, width - 0.5f, height - 0.5f, radius), (x, y, d) =>
            {
                var across = vertical ? x / width : y / height;
                var col = Color.Lerp(Palette.WoodLight, Palette.WoodDark, Math.Clamp(across * 0.9f, 0, 1));
                col = Darken(col, vertical ? Grain(y * 0.25f, x * 2) * 0.16f : Grain(x * 0.25f, y * 2) * 0.16f);
                col = Color.Lerp(Palette.Night, col, 0.5f + 0.5f * Canvas.Coverage(-d - 2));
                return col;
            });
        });
    }

    /// <summary>A soft dark ellipse, for shadows under instruments.</summary>
    public static Texture Shadow(int width = 256, int height = 64)
    {
        return ArtCache.Paint("Shadow", $"Shadow{width}x{height}", width, height, canvas =>
        {
            canvas.Paint((x, y) =>
            {
                float dx = (x - width / 2f) / (width / 2f), dy = (y - height / 2f) / (height / 2f);
                var t = 1 - (dx * dx + dy * dy);
                return t > 0 ? Color.Black.WithAlpha(t * t * 0.6f) : null;
            });
        });
    }

    /// <summary>The home screen's gong face at a size.</summary>
    public static Texture Gong(int size) => Pictures.Gong(size);

    /// <summary>Paints a picture into a square thumbnail on a soft warm backdrop, from several textures placed in it.</summary>
    public static Texture Thumbnail(string name, int size, params (Texture texture, float x, float y, float w, float h)[] parts)
    {
        return ArtCache.Paint(name, name + size, size, size, canvas =>
        {
            canvas.Paint((x, y) =>
            {
                var t = 1 - Dist(x, y, size / 2f, size / 2f) / (size * 0.7f);
                return Color.Lerp(Palette.Night, Palette.ThumbnailGlow, Math.Clamp(t, 0, 1)).WithAlpha(Canvas.Coverage(RoundedBox(x, y, 0, 0, size, size, size * 0.08f)));
            });
            foreach (var (texture, px, py, pw, ph) in parts)
            {
                Stamp(canvas, texture, px * size, py * size, pw * size, ph * size);
            }
        });
    }

    private static void Stamp(Canvas canvas, Texture texture, float x0, float y0, float w, float h)
    {
        for (var y = (int)y0; y < (int)(y0 + h); y++)
        {
            for (var x = (int)x0; x < (int)(x0 + w); x++)
            {
                var sx = Math.Clamp((int)((x - x0 + 0.5f) / w * texture.Width), 0, texture.Width - 1);
                var sy = Math.Clamp((int)((y - y0 + 0.5f) / h * texture.Height), 0, texture.Height - 1);
                var i = (sy * texture.Width + sx) * 4;
                var p = texture.Pixels;
                if (p[i + 3] == 0)
                {
                    continue;
                }

                canvas.Blend(x, y, new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f), p[i + 3] / 255f);
            }
        }
    }

    private static Color BambooShade(float shade) =>
        shade < 0.5f ? Color.Lerp(Palette.BambooDark, Palette.Bamboo, shade * 2) : Color.Lerp(Palette.Bamboo, Palette.BambooLight, (shade - 0.5f) * 2);

    /// <summary>Coverage of a rounded tube between two edges, with a cylindrical shade 0..1 across it.</summary>
    private static float Tube(float x, float y, float x0, float x1, float y0, float y1, bool vertical, out float shade)
    {
        var thickness = vertical ? x1 - x0 : y1 - y0;
        var d = RoundedBox(x, y, x0, y0, x1, y1, thickness * 0.45f);
        var across = vertical ? (x - x0) / thickness : (y - y0) / thickness;
        shade = Math.Clamp(1 - MathF.Abs(across - 0.35f) * 1.5f, 0, 1);
        return Canvas.Coverage(d);
    }

    private static float Lacing(float x, float y, float width, float cy, float r)
    {
        const int straps = 7;
        var u = x / width;
        var best = float.MaxValue;
        for (var k = 0; k < straps; k++)
        {
            // Each strap zigzags from one head's rim to the other's, seen on the near half of the barrel.
            var phase = (k + (MathF.Floor(u * 6) % 2 == 0 ? u * 6 % 1 : 1 - u * 6 % 1) * 0.5f) / straps;
            var sy = cy + r * MathF.Sin((phase * 2 - 1) * MathF.PI * 0.5f) * 0.95f;
            best = Math.Min(best, MathF.Abs(y - sy));
        }
        return Canvas.Coverage(best - 1.3f);
    }

    private static float Ellipse(float x, float y, float cx, float cy, float rx, float ry) =>
        Canvas.Coverage(Ellipse2(x, y, cx, cy, rx, ry));

    /// <summary>An approximate signed distance to an ellipse's edge, in pixels.</summary>
    private static float Ellipse2(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return (MathF.Sqrt(dx * dx + dy * dy) - 1) * Math.Min(rx, ry);
    }

    private static float RoundedBox(float x, float y, float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    private static Color Darken(Color c, float amount) => Color.Lerp(c, Color.Black, Math.Clamp(amount, -1, 1));

    /// <summary>Soft hammer marks: a low-amplitude pattern of overlapping dimples.</summary>
    private static float Hammer(float x, float y) => 0.5f + 0.5f * MathF.Sin(x * 0.37f + MathF.Sin(y * 0.11f) * 3) * MathF.Sin(y * 0.23f + MathF.Sin(x * 0.13f) * 2);

    private static float Grain(float x, float y) => 0.5f + 0.5f * MathF.Sin(y * 0.9f + MathF.Sin(x * 0.05f) * 4 + MathF.Sin(x * 0.013f) * 9);

    private static float Dist(float x, float y, float px, float py) => MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py));
}
