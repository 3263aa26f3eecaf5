using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// One type face, rasterised at a ladder of sizes on demand; each text is drawn from the smallest rasterisation
/// at least as large as asked, so glyphs are only ever scaled down a little and stay sharp. Advances are those of
/// the largest size alone, so measuring and drawing agree at every size.
/// </summary>
internal sealed class FontFace : IDisposable
{
    /// <summary>Each line of text takes this many times the font size.</summary>
    public const float LineHeight = 1.2f;

    internal static readonly int[] Rungs = [16, 24, 32, 48, 64, 96, 144];
    internal static readonly int[] Codepoints = BuildCodepoints();

    private readonly string path;
    private readonly Font?[] loaded = new Font?[Rungs.Length];
    private readonly Dictionary<int, float> advances = new();
    private readonly float fallbackAdvance;

    /// <summary>The face that draws the characters this one lacks (emoji); without one they show as "?".</summary>
    public FallbackFace? Fallback { get; set; }

    public FontFace(string path)
    {
        this.path = path;
        // The font's tables give the advances that rasterising the largest size would, without its cost at
        // start-up; a file they cannot be read from is rasterised.
        var largest = Rungs[^1];
        if (FontMetrics.Advances(File.ReadAllBytes(path), largest, Codepoints) is { } read)
        {
            foreach (var (codepoint, advance) in read)
            {
                advances[codepoint] = (float)advance / largest;
            }
        }
        else
        {
            RasterisedAdvances();
        }

        fallbackAdvance = advances.GetValueOrDefault('?', 0.5f);
    }

    /// <summary>Width of the widest line and height of all lines, in pixels at the given size.</summary>
    public Vector2 Measure(string text, float size)
    {
        float widest = 0, line = 0;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            line += Advance(rune.Value) * size;
        }
        return new Vector2(Math.Max(widest, line), lines * size * LineHeight);
    }

    public void Draw(string text, Vector2 topLeft, float size, RlColor color)
    {
        if (size <= 0)
        {
            return;
        }

        var font = ForSize(size);
        var origin = new Vector2(topLeft.X, MathF.Round(topLeft.Y));
        var pen = origin;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                pen = new Vector2(origin.X, MathF.Round(pen.Y + size * LineHeight));
                continue;
            }
            if (!advances.ContainsKey(rune.Value) && Fallback is { } fallback && fallback.Has(rune.Value))
            {
                fallback.Draw(rune.Value, pen, size, color);
            }
            else if (rune.Value != ' ' && !Invisible(rune.Value))
            {
                Raylib.DrawTextCodepoint(font, Glyph(rune.Value), pen, size, color);
            }

            pen.X += Advance(rune.Value) * size;
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < loaded.Length; i++)
        {
            if (loaded[i] is { } font)
            {
                Raylib.UnloadFont(font);
            }

            loaded[i] = null;
        }
    }

    private void RasterisedAdvances()
    {
        var reference = Load(Rungs.Length - 1);
        var scale = 1f / reference.BaseSize;
        unsafe
        {
            for (var i = 0; i < reference.GlyphCount; i++)
            {
                var glyph = reference.Glyphs[i];
                var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : reference.Recs[i].Width;
                advances[glyph.Value] = advance * scale;
            }
        }
    }

    private float Advance(int codepoint) =>
        advances.TryGetValue(codepoint, out var own) ? own
        : Invisible(codepoint) ? 0
        : Fallback is { } fallback && fallback.Has(codepoint) ? fallback.Advance(codepoint)
        : advances.GetValueOrDefault('?', fallbackAdvance);

    /// <summary>The joiner and the variation selectors that build an emoji sequence: they take no room of their own.</summary>
    private static bool Invisible(int codepoint) => codepoint is 0x200D or (>= 0xFE00 and <= 0xFE0F);

    private int Glyph(int codepoint) => advances.ContainsKey(codepoint) ? codepoint : '?';

    private Font ForSize(float size)
    {
        var rung = Array.FindIndex(Rungs, r => r >= size);
        return Load(rung < 0 ? Rungs.Length - 1 : rung);
    }

    private Font Load(int rung)
    {
        if (loaded[rung] is { } cached)
        {
            return cached;
        }

        var font = Raylib.LoadFontEx(path, Rungs[rung], Codepoints, Codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            throw new IOException($"could not load the font {path}");
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[rung] = font;
        return font;
    }

    /// <summary>Latin-1 and the punctuation Indonesian texts use.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }

        list.AddRange("‘’‚“”„–—…•€™‹›′″".EnumerateRunes().Select(r => r.Value));
        return list.ToArray();
    }
}
