/*
 * Keeps one open face for each font style, so that measuring and drawing a style go through the
 * same FontFace. The constructor opens every listed face or fails as a whole, and Dispose unloads
 * them, which RaylibBackend does before it closes the window.
 */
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

    public FontSet(string folder)
    {
        try
        {
            foreach (var (style, file) in Files)
            {
                faces[style] = new FontFace(Path.Combine(folder, file));
            }
        }
        catch
        {
            // The caller gets no object to dispose when a constructor throws, so the faces opened
            // before the failing one are released here.
            Dispose();
            throw;
        }
    }

    /// <summary>The font files that are not in the folder.</summary>
    public static List<string> Missing(string folder) =>
        Files.Values.Where(f => !File.Exists(Path.Combine(folder, f))).ToList();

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

        faces.Clear();
    }
}
