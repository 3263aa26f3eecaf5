namespace Tirtasona.Scenes.Art;

/// <summary>A small software canvas for painting the program's own pictures: soft shapes with coverage-based edges.</summary>
public sealed class Canvas
{
    private readonly float[] r, g, b, a;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        r = new float[width * height];
        g = new float[width * height];
        b = new float[width * height];
        a = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Blends a colour over pixel (x, y) with the given coverage 0..1.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= Width || (uint)y >= Height || coverage <= 0)
        {
            return;
        }

        var i = y * Width + x;
        var sa = Math.Clamp(c.A * coverage, 0, 1);
        var da = a[i];
        var oa = sa + da * (1 - sa);
        if (oa <= 0)
        {
            return;
        }

        r[i] = (c.R * sa + r[i] * da * (1 - sa)) / oa;
        g[i] = (c.G * sa + g[i] * da * (1 - sa)) / oa;
        b[i] = (c.B * sa + b[i] * da * (1 - sa)) / oa;
        a[i] = oa;
    }

    /// <summary>
    /// Paints every pixel through a shader returning a colour, its coverage taken from the colour's alpha.
    /// Rows are painted in parallel (each writes only its own pixels), so the shader must not change shared state.
    /// </summary>
    public void Paint(Func<float, float, Color?> shader) =>
        Parallel.For(0, Height, y =>
        {
            for (var x = 0; x < Width; x++)
            {
                if (shader(x + 0.5f, y + 0.5f) is { } c)
                {
                    Blend(x, y, c with { A = 1 }, c.A);
                }
            }
        });

    /// <summary>
    /// Paints a shape given by its signed distance (negative inside) with a soft one-pixel edge; the shader
    /// colours the inside, given the pixel and that distance.
    /// </summary>
    public void PaintShape(Func<float, float, float> distance, Func<float, float, float, Color> shader) =>
        Paint((x, y) =>
        {
            var d = distance(x, y);
            var cover = Coverage(d);
            return cover <= 0 ? null : shader(x, y, d).WithAlpha(cover);
        });

    /// <summary>Paints a disc with a soft edge; the shader colours it, given the pixel and its distance from the centre.</summary>
    public void PaintDisc(float cx, float cy, float radius, Func<float, float, float, Color> shader) =>
        Paint((x, y) =>
        {
            var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            var cover = Coverage(d - radius);
            return cover <= 0 ? null : shader(x, y, d).WithAlpha(cover);
        });

    /// <summary>A smooth step from 1 inside to 0 outside across one pixel, for a signed distance d (negative inside).</summary>
    public static float Coverage(float d) => Math.Clamp(0.5f - d, 0, 1);

    public Texture ToTexture(string name) => new(name, Width, Height, ToPixels());

    /// <summary>The picture as RGBA bytes, row 0 at the top.</summary>
    public byte[] ToPixels()
    {
        var pixels = new byte[Width * Height * 4];
        for (var i = 0; i < r.Length; i++)
        {
            pixels[i * 4] = ToByte(r[i]);
            pixels[i * 4 + 1] = ToByte(g[i]);
            pixels[i * 4 + 2] = ToByte(b[i]);
            pixels[i * 4 + 3] = ToByte(a[i]);
        }
        return pixels;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
