using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// A face for the characters the program's own faces lack, emoji and symbols above all, from a font of the system
/// (Debian's fonts-symbola). It covers thousands of glyphs, so only those a text has asked for are rasterised: a
/// new one joins the set and the sizes are rasterised again on their next use.
/// </summary>
internal sealed class FallbackFace : IDisposable
{
    /// <summary>Where the fallback font is looked for, in order.</summary>
    public static readonly string[] Paths =
    [
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf",
        "/usr/share/fonts/truetype/ancient-scripts/Symbola.ttf",
    ];

    public const string Package = "fonts-symbola";

    // Arrows, technical and dingbat symbols, and the emoji planes' pictographs.
    private static readonly (int From, int To)[] Ranges =
        [(0x2190, 0x2BFF), (0x1F000, 0x1FAFF)];

    private readonly string path;
    private readonly Dictionary<int, float> advances = new();
    private readonly List<int> wanted = new();
    private readonly Font?[] loaded = new Font?[FontFace.Rungs.Length];

    private FallbackFace(string path, Dictionary<int, int> read, int height)
    {
        this.path = path;
        foreach (var (codepoint, advance) in read)
        {
            advances[codepoint] = (float)advance / height;
        }
    }

    /// <summary>The first fallback font found with glyphs in its ranges, or null with the reason.</summary>
    public static FallbackFace? TryOpen(IEnumerable<string> paths, out string? problem)
    {
        problem = $"no font of the package {Package} is installed";
        foreach (var path in paths.Where(File.Exists))
        {
            var codepoints = Ranges.SelectMany(r => Enumerable.Range(r.From, r.To - r.From + 1)).ToArray();
            var height = FontFace.Rungs[^1];
            if (FontMetrics.Advances(File.ReadAllBytes(path), height, codepoints, onlyPresent: true) is { Count: > 0 } read)
            {
                problem = null;
                return new FallbackFace(path, read, height);
            }

            problem = $"{path} has no glyphs this program can read";
        }

        return null;
    }

    public bool Has(int codepoint) => advances.ContainsKey(codepoint);

    /// <summary>The glyph's advance as a fraction of the size.</summary>
    public float Advance(int codepoint) => advances[codepoint];

    public void Draw(int codepoint, Vector2 pen, float size, RlColor color)
    {
        if (!wanted.Contains(codepoint))
        {
            wanted.Add(codepoint);
            // What this frame drew from the old atlases is drawn before they go, or it would show nothing this frame.
            Rlgl.DrawRenderBatchActive();
            Unload();
        }

        var rung = Array.FindIndex(FontFace.Rungs, r => r >= size);
        rung = rung < 0 ? FontFace.Rungs.Length - 1 : rung;
        if (loaded[rung] is not { } font)
        {
            font = GlyphAtlas.Load(File.ReadAllBytes(path), FontFace.Rungs[rung], [.. wanted]);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            loaded[rung] = font;
        }

        if (font.GlyphCount > 0)
        {
            Raylib.DrawTextCodepoint(font, codepoint, pen, size, color);
        }
    }

    public void Dispose() => Unload();

    private void Unload()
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
}
