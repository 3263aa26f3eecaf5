/*
 * Draws text, textures, clips and shapes in the real window and checks pixels of the captured
 * frame. Capture runs the drawing callback and returns the picture, so values set inside the
 * callback can be asserted after it. Sample points come in pairs where possible, one just inside
 * an edge and one just outside, and lie a few pixels away from it so that antialiasing does not
 * decide the result.
 */
using System.Numerics;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Desktop.Tests.Window;

/// <summary>Drawing primitives checked pixel by pixel in screenshots of the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibRendererTests(WindowFixture window)
{
    /// <summary>
    /// Must equal the colour that Capture clears to when none is given, or the checks for untouched
    /// pixels fail.
    /// </summary>
    private const string Background = "#000000";

    [WindowTheory]
    [InlineData(FontStyle.Regular, 14f, "Hamparan gendang “Bonang” — lagu")]
    [InlineData(FontStyle.Regular, 40f, "Hamparan gendang “Bonang” — lagu")]
    [InlineData(FontStyle.Bold, 22f, "Mainkan Saron, Bonang dan Gong…")]
    [InlineData(FontStyle.Title, 90f, "Tirtasona Gamelan")]
    [InlineData(FontStyle.Title, 200f, "Angklung")]
    public void Text_ink_lies_within_its_measure(FontStyle font, float size, string text)
    {
        var origin = new Vector2(30, 50);
        var measured = Vector2.Zero;
        var shot = window.Capture(r =>
        {
            measured = r.MeasureText(font, text, size);
            r.DrawText(font, text, origin, size, Color.White);
        });

        // Measuring outside a frame must agree exactly with measuring while drawing, so that a
        // layout computed beforehand fits.
        Assert.Equal(window.Backend.Text.MeasureText(font, text, size), measured);
        var ink = shot.Ink(0, 0, shot.Width, shot.Height, Background);
        Assert.NotNull(ink);
        var (left, top, right, bottom, _) = ink.Value;
        // The slack grows with the type size, for side bearings and the space above the letters:
        // at size 40 the left edge may lie from 28 to 42 and the top from 48 to 66.
        Assert.InRange(left, origin.X - 2, origin.X + size * 0.3f);
        // Catches errors both ways: ink that stops short of nine tenths of the measure means it is
        // too wide, and ink more than two pixels past it means it is too narrow.
        Assert.InRange(right, origin.X + measured.X * 0.9f, origin.X + measured.X + 2);
        Assert.InRange(top, origin.Y - 2, origin.Y + size * 0.4f);
        Assert.InRange(bottom, origin.Y + size * 0.6f, origin.Y + measured.Y + 2);
    }

    [WindowFact]
    public void Measure_grows_with_text_and_counts_lines()
    {
        var text = window.Backend.Text;
        var one = text.MeasureText(FontStyle.Regular, "Saron", 30);
        var two = text.MeasureText(FontStyle.Regular, "Saron Saron", 30);
        var lines = text.MeasureText(FontStyle.Regular, "Saron\nSaron Saron", 30);
        // More than double, because the longer text also has a space.
        Assert.True(two.X > one.X * 2, "a longer text is wider");
        Assert.Equal(one.X * 2, text.MeasureText(FontStyle.Regular, "Saron", 60).X, 0.5f);
        // The width of several lines is that of the widest, and the height adds up per line.
        Assert.Equal(two.X, lines.X, 0.01f);
        Assert.Equal(one.Y * 2, lines.Y, 0.01f);
    }

    [WindowFact]
    public void Texture_is_uploaded_again_when_it_changes()
    {
        // The texture is built on this array and Fill rewrites it in place, so new pixels need no
        // new Texture.
        var pixels = new byte[8 * 8 * 4];
        void Fill(byte r, byte g, byte b)
        {
            for (var i = 0; i < pixels.Length; i += 4)
            {
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
            }
        }
        Fill(0xE0, 0x20, 0x20);
        var texture = new Texture("Changing", 8, 8, pixels);
        var dest = new RectF(100, 100, 80, 80);
        void Draw(IRenderer r) => r.DrawTexture(texture, new RectF(0, 0, 8, 8), dest, Color.White);

        Assert.True(window.Capture(Draw).Is(140, 140, "#E02020"));
        Fill(0x20, 0x20, 0xE0);
        // The array is blue by now, yet the version is unchanged, so the earlier red upload must
        // still be drawn.
        Assert.True(window.Capture(Draw).Is(140, 140, "#E02020"), "unchanged version keeps the upload");
        texture.MarkChanged();
        Assert.True(window.Capture(Draw).Is(140, 140, "#2020E0"), "a new version is uploaded");
        // The tint keeps red and clears green and blue, turning 2020E0 into 200000; its alpha of
        // 80 (128 of 255) then blends half of that over black, which gives 100000.
        Assert.True(window.Capture(r => r.DrawTexture(texture, new RectF(0, 0, 8, 8), dest, Color.Hex("#FF000080"))).Is(140, 140, "#100000", 6), "tint multiplies and blends");
    }

    [WindowFact]
    public void Nested_clips_intersect_and_pop_restores_the_outer()
    {
        var shot = window.Capture(r =>
        {
            r.PushClip(new RectF(100, 100, 200, 200));
            // The clips span 100 to 300 and 250 to 450 on both axes, so the large green fill may
            // show only from 250 to 300.
            r.PushClip(new RectF(250, 250, 200, 200));
            r.FillRect(new RectF(0, 0, 600, 600), Color.Hex("#20D020"));
            r.PopClip();
            // Starts at 0, but the outer clip begins at 100, so red may show only from 100 to 150.
            r.FillRect(new RectF(0, 0, 150, 150), Color.Hex("#D02020"));
            r.PopClip();
            // Lies outside the outer clip, so it appears only if the last pop removed clipping
            // altogether.
            r.FillRect(new RectF(500, 500, 20, 20), Color.Hex("#2020D0"));
        });

        Assert.True(shot.Is(275, 275, "#20D020"), "inside both clips");
        Assert.True(shot.Is(350, 350, Background), "inside the inner clip only");
        Assert.True(shot.Is(200, 200, Background), "inside the outer clip only, before the pop");
        Assert.True(shot.Is(125, 125, "#D02020"), "outer clip in force again after the pop");
        Assert.True(shot.Is(50, 50, Background), "outside the outer clip");
        Assert.True(shot.Is(510, 510, "#2020D0"), "no clip after the last pop");
    }

    [WindowFact]
    public void Shapes_fill_where_they_are_asked()
    {
        var shot = window.Capture(r =>
        {
            r.StrokeRoundedRect(new RectF(100, 100, 200, 100), 0, 6, Color.White);
            r.StrokeRoundedRect(new RectF(400, 100, 200, 100), 30, 6, Color.White);
            r.FillGradient(new RectF(700, 100, 100, 200), Color.Hex("#FF0000"), Color.Hex("#0000FF"));
            r.FillRoundedRect(new RectF(100, 300, 200, 100), 40, Color.Hex("#E0A020"));
            r.FillCircle(new Vector2(500, 350), 50, Color.Hex("#A040E0"));
            r.DrawLine(new Vector2(700, 400), new Vector2(900, 400), 6, Color.Hex("#20D0D0"));
        });

        // A 6-pixel outline drawn inward covers x from 100 to 106, while one centred on the edge
        // would cover 97 to 103; the points 102 and 97 together tell them apart.
        Assert.True(shot.Is(102, 150, "#FFFFFF"), "square outline inside the rectangle");
        Assert.True(shot.Is(97, 150, Background), "square outline not outside it");
        Assert.True(shot.Is(200, 150, Background), "outline leaves the middle open");
        Assert.True(shot.Is(402, 150, "#FFFFFF"), "rounded outline inside the rectangle");
        Assert.True(shot.Is(397, 150, Background), "rounded outline not outside it");
        // The corner's centre is (430, 130), and this point is about 39.6 away from it, beyond the
        // radius of 30.
        Assert.True(shot.Is(402, 102, Background), "rounded outline's corner is round");
        // Five pixels into a 200-pixel ramp the colour has moved by about 6 of 255, well within
        // the tolerance of 20.
        Assert.True(shot.Is(750, 105, "#FF0000", 20), "gradient starts at the top colour");
        Assert.True(shot.Is(750, 295, "#0000FF", 20), "gradient ends at the bottom colour");
        Assert.True(shot.Is(200, 350, "#E0A020"));
        // About 52 from the corner's centre at (140, 340), beyond the radius of 40.
        Assert.True(shot.Is(103, 303, Background), "rounded fill's corner is open");
        Assert.True(shot.Is(500, 350, "#A040E0"));
        // 40 away on both axes is about 56.6 from the centre, beyond the radius of 50.
        Assert.True(shot.Is(460, 310, Background), "circle's bounding corner is open");
        Assert.True(shot.Is(800, 400, "#20D0D0"));
        // A thickness of 6 around y = 400 reaches only to 403.
        Assert.True(shot.Is(800, 410, Background), "line keeps its thickness");
    }
}
