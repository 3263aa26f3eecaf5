using System.Numerics;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Desktop.Window;

/// <summary>The shipped faces, loaded from the fonts folder once the window exists.</summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    public static readonly IReadOnlyDictionary<FontStyle, string> Files = new Dictionary<FontStyle, string>
    {
        [FontStyle.Regular] = "Lato-Regular.ttf",
        [FontStyle.Bold] = "Lato-Bold.ttf",
        [FontStyle.Title] = "EBGaramond12-Regular.ttf",
    };

    private readonly Dictionary<FontStyle, FontFace> faces = new();

    private readonly FallbackFace? fallback;

    /// <param name="fallbackPaths">where a font for emoji and symbols is looked for; <see cref="FallbackFace.Paths"/> by default</param>
    public FontSet(string folder, IEnumerable<string>? fallbackPaths = null)
    {
        try
        {
            fallback = FallbackFace.TryOpen(fallbackPaths ?? FallbackFace.Paths, out var problem);
            FallbackProblem = problem;
            foreach (var (style, file) in Files)
            {
                faces[style] = new FontFace(Path.Combine(folder, file)) { Fallback = fallback };
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The font files that are not in the folder.</summary>
    public static List<string> Missing(string folder) =>
        Files.Values.Where(f => !File.Exists(Path.Combine(folder, f))).ToList();

    /// <summary>Why emoji and symbols show as "?", or null when a fallback face draws them.</summary>
    public string? FallbackProblem { get; }

    /// <summary>
    /// A style without a face falls back to Regular; once disposed, even that lookup throws.
    /// </summary>
    public FontFace this[FontStyle style] => faces.TryGetValue(style, out var face) ? face : faces[FontStyle.Regular];

    public Vector2 MeasureText(FontStyle font, string text, float size) => this[font].Measure(text, size);

    public void Dispose()
    {
        foreach (var face in faces.Values)
        {
            face.Dispose();
        }

        fallback?.Dispose();

        faces.Clear();
    }
}
