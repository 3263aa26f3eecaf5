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

    [WindowTheory]
    [InlineData(15)]
    [InlineData(30)]
    [InlineData(48)]
    [InlineData(72)]
    public void Every_emoji_asked_for_is_drawn_whole_at_each_size_however_many_have_been_asked_for(float size)
    {
        using var fallback = FallbackFace.TryOpen(FallbackFace.Paths, out var problem);
        Assert.True(fallback != null, problem);
        // Wider than high, most of them: some counts of them overflowed the atlas raylib guesses at some sizes.
        string[] emoji = ["\U0001F642", "\U0001F3B6", "\U0001F44D", "\U0001F600", "\U0001F525", "\U0001F389", "\U0001F602", "\U0001F64F", "\u2764", "\U0001F3B5"];
        var codepoints = emoji.Select(e => char.ConvertToUtf32(e, 0)).ToArray();
        Assert.All(codepoints, c => Assert.True(fallback.Has(c), char.ConvertFromUtf32(c)));
        var perRow = (int)(1000 / (2 * size));
        (float X, float Y) At(int i) => (40 + i % perRow * 2 * size, 40 + i / perRow * 2 * size);
        // Each new one rasterises the set again: after each, every one so far is checked.
        for (var asked = 1; asked <= codepoints.Length; asked++)
        {
            void Draw(Tirtasona.Engine.Rendering.IRenderer _)
            {
                for (var i = 0; i < asked; i++)
                {
                    fallback.Draw(codepoints[i], new(At(i).X, At(i).Y), size, Raylib_cs.Color.White);
                }
            }
            // The frame that asks for a new one rasterises again halfway through it: the ones before it still show.
            var shot = window.Capture(Draw, Tirtasona.Engine.Rendering.Color.Hex("#000000"));
            for (var i = 0; i < asked; i++)
            {
                var (x, y) = At(i);
                var ink = shot.Ink((int)x, (int)y, (int)(x + 1.5f * size), (int)(y + 1.5f * size), "#000000");
                // A glyph, not a dot: the narrowest of them (the thumb) is a third of the size high and a quarter wide.
                Assert.True(ink is { } box && box.Bottom - box.Top + 1 >= size / 3 && box.Right - box.Left + 1 >= size / 4, $"{emoji[i]} of {asked} at {size}: {ink}");
            }
        }
    }
}
