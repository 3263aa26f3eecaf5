using Raylib_cs;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// Rasterises a few glyphs of a font into a font whose atlas is sized to hold them all. raylib's own atlas guesses
/// its size from the glyphs' widths and the font size; a few glyphs wider than they are high (emoji of a symbol
/// font) overflow the guess at some sizes, and a glyph that does not fit keeps a rectangle of whatever memory held
/// (drawn as a stray dot, or nothing).
/// </summary>
internal static class GlyphAtlas
{
    private const int Padding = 4;
    private const int MaxWidth = 2048;

    /// <summary>The glyphs of <paramref name="codepoints"/> at <paramref name="size"/> pixels; a font of no glyphs when the file has none.</summary>
    public static unsafe Font Load(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, size, wanted, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return default;
        }

        // Shelves left to right, top to bottom, each glyph with its padding all round, as drawing expects.
        var count = codepoints.Length;
        var places = new (int X, int Y)[count];
        int x = Padding, y = Padding, shelf = 0, width = 1;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (x > Padding && x + image.Width + Padding > MaxWidth)
            {
                (x, y, shelf) = (Padding, y + shelf + 2 * Padding, 0);
            }
            places[i] = (x, y);
            x += image.Width + 2 * Padding;
            shelf = Math.Max(shelf, image.Height);
            width = Math.Max(width, x - Padding);
        }
        var height = y + shelf + Padding;

        // White, with each glyph's coverage as its alpha, as raylib's own font atlases are.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        new Span<byte>(pixels, width * height * 2).Clear();
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var coverage = (byte*)image.Data;
            for (var row = 0; row < image.Height; row++)
            {
                for (var column = 0; column < image.Width; column++)
                {
                    var at = ((places[i].Y + row) * width + places[i].X + column) * 2;
                    pixels[at] = 255;
                    pixels[at + 1] = coverage[row * image.Width + column];
                }
            }
            recs[i] = new Rectangle(places[i].X, places[i].Y, image.Width, image.Height);
        }

        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }
}
