/*
 * Holds a colour as four floats and derives new ones from hex text, by multiplying or by blending,
 * with no clamping anywhere.
 */
namespace Tirtasona.Engine.Rendering;

/// <summary>An RGBA colour with components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>From a hex text such as "#8B1E1E" or "8B1E1ECC".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        // Part(i) reads the i-th pair of digits: in "8B1E1ECC", Part(0) is 0x8B = 139, giving
        // 0.545, and Part(3) is 0xCC = 204, giving 0.8.
        byte Part(int i) => Convert.ToByte(h.Substring(i * 2, 2), 16);
        return new Color(Part(0) / 255f, Part(1) / 255f, Part(2) / 255f, h.Length >= 8 ? Part(3) / 255f : 1f);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public Color Times(Color other) => new(R * other.R, G * other.G, B * other.B, A * other.A);

    /// <summary>
    /// A t outside 0..1 extrapolates past a or b.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
