using Raylib_cs;
using Tirtasona.Desktop.Window;

namespace Tirtasona.Desktop.Tests.Window;

public sealed class FontMetricsTests
{
    public static TheoryData<string> Faces => [.. FontSet.Files.Values];

    /// <summary>The advances read from the tables are the ones the rasteriser gives, at every size the faces are rasterised at.</summary>
    [Theory]
    [MemberData(nameof(Faces))]
    public unsafe void Advances_from_the_tables_match_the_rasterisers_for_every_codepoint_and_size(string face)
    {
        var file = File.ReadAllBytes(Path.Combine(WindowFixture.FindFonts(), face));
        foreach (var size in FontFace.Rungs)
        {
            var read = FontMetrics.Advances(file, size, FontFace.Codepoints);
            Assert.NotNull(read);
            fixed (byte* data = file)
            fixed (int* codepoints = FontFace.Codepoints)
            {
                var glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, FontFace.Codepoints.Length, FontType.Default);
                try
                {
                    for (var i = 0; i < FontFace.Codepoints.Length; i++)
                    {
                        var codepoint = FontFace.Codepoints[i];
                        Assert.Equal(codepoint, glyphs[i].Value);
                        // The rasteriser leaves a blank glyph without an advance (the space aside); the tables give the
                        // no-break space the width of a space.
                        var expected = glyphs[i].Image.Width == 0 && codepoint != ' ' ? read![' '] : glyphs[i].AdvanceX;
                        Assert.True(expected == read![codepoint], $"U+{codepoint:X4} at {size}: {read[codepoint]}, not {expected}");
                    }
                }
                finally
                {
                    Raylib.UnloadFontData(glyphs, FontFace.Codepoints.Length);
                }
            }
        }
    }

    [Fact]
    public void A_cut_or_foreign_file_gives_no_advances_rather_than_wrong_ones()
    {
        var file = File.ReadAllBytes(Path.Combine(WindowFixture.FindFonts(), FontSet.Files.Values.First()));
        Assert.Null(FontMetrics.Advances(file.AsSpan(0, 400), 144, FontFace.Codepoints));
        Assert.Null(FontMetrics.Advances(new byte[64], 144, FontFace.Codepoints));
        Assert.Null(FontMetrics.Advances(file, 144, [0x4E2D]));
    }
}

/// <summary>Emoji and symbols the program's faces lack come from the system's fallback font, where it is installed.</summary>
[Collection(WindowCollection.Name)]
public sealed class FallbackFaceTests(WindowFixture window)
{
    [Fact]
    public void Without_the_fallback_font_the_reason_names_the_package_to_install()
    {
        Assert.Null(FallbackFace.TryOpen(["/nowhere/Symbola.ttf"], out var problem));
        Assert.Contains(FallbackFace.Package, problem);
    }

    [WindowFact]
    public void An_emoji_in_a_text_is_drawn_from_the_fallback_face_and_not_as_a_question_mark()
    {
        using var fallback = FallbackFace.TryOpen(FallbackFace.Paths, out var problem);
        Assert.True(fallback != null, problem);
        Assert.True(fallback.Has(0x1F3B5));

        (int, int, int, int, int)? Inked(string text)
        {
            var shot = window.Capture(r => r.DrawText(Tirtasona.Engine.Rendering.FontStyle.Regular, text, new(100, 100), 48,
                Tirtasona.Engine.Rendering.Color.Hex("#FFFFFF")), Tirtasona.Engine.Rendering.Color.Hex("#000000"));
            return shot.Ink(90, 90, 300, 170, "#000000");
        }

        var question = Inked("?");
        var emoji = Inked("\U0001F3B5");
        var joined = Inked("\U0001F3B5\uFE0F");
        Assert.NotNull(emoji);
        Assert.NotEqual(question, emoji);
        Assert.Equal(emoji, joined);
    }
}
