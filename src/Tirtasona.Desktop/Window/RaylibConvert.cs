/*
 * Turns engine colours with float channels into raylib's byte colours, and rectangles field by
 * field.
 */
using Tirtasona.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Tirtasona.Desktop.Window;

/// <summary>Engine values as raylib wants them.</summary>
internal static class RaylibConvert
{
    public static RlColor ToRaylib(this Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RlRectangle ToRaylib(this RectF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Clamping keeps the result within a byte, and adding 0.5 rounds to nearest: 0.5 gives 128, 1
    /// gives 255.
    /// </summary>
    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
