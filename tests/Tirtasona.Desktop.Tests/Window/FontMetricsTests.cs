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
