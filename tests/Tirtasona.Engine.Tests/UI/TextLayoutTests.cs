/*
 * Checks how TextLayout breaks text into lines, reports the lines as ranges and shortens text with
 * an ellipsis. ApproximateTextMeasurer gives characters a fixed advance, so each expected result
 * can be counted by hand. Wrapped lines are joined with "|" to compare them as one string.
 */
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // Size 10 with the fixed-advance measurer: 5 units a character, so a width of 50 holds 10 characters.
    [Theory]
    [InlineData("hello world foo", "hello|world foo")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghij|klmnopqrst|uvwxy")]
    [InlineData("ab  cd", "ab  cd")]
    [InlineData("satu\r\ndua tiga empat", "satu|dua tiga|empat")]
    [InlineData("aaaaaaaaa bbbbbbbbbbbb", "aaaaaaaaa|bbbbbbbbbb|bb")]
    [InlineData("", "")]
    [InlineData("\n", "|")]
    public void Breaks_at_spaces_and_inside_long_words(string text, string expected)
    {
        // "hello world" has 11 characters, so the break falls at the space before "world". Words
        // longer than a line are cut every 10 characters, and "\r\n" counts as one break.
        var lines = TextLayout.Wrap(new ApproximateTextMeasurer(), FontStyle.Regular, text, 10, 50);
        Assert.Equal(expected, string.Join('|', lines));
    }

    [Fact]
    public void Ranges_point_at_the_lines_in_the_text()
    {
        const string text = "satu dua\ntiga";
        var ranges = TextLayout.WrapRanges(new ApproximateTextMeasurer(), FontStyle.Regular, text, 10, 25);
        // A range is a start and a length. Width 25 holds five characters, and the space at 4 and
        // the line feed at 8 belong to no range.
        Assert.Equal([new TextRange(0, 4), new TextRange(5, 3), new TextRange(9, 4)], ranges);
    }

    // Width 50 again: ten characters, the "…" being one of them when the text is cut.
    [Theory]
    [InlineData("Gundul", "Gundul")]
    [InlineData("abcdefghij", "abcdefghij")]
    [InlineData("abcdefghijk", "abcdefghi…")]
    [InlineData("satu dua tiga empat", "satu dua…")]
    [InlineData("satu\ndua", "satu dua")]
    [InlineData("", "")]
    public void Ellipsize_keeps_one_line_and_cuts_what_does_not_fit(string text, string expected)
    {
        // "satu dua tiga empat" keeps nine characters, the last a space, which is dropped before
        // the "…". A line feed becomes a space, since the result is one line.
        var line = TextLayout.Ellipsize(new ApproximateTextMeasurer(), FontStyle.Regular, text, 10, 50);
        Assert.Equal(expected, line);
    }

    [Fact]
    public void A_hundred_character_name_ellipsized_fits_its_width()
    {
        var measurer = new ApproximateTextMeasurer();
        var line = TextLayout.Ellipsize(measurer, FontStyle.Bold, new string('W', 100), 24, 320);
        Assert.EndsWith("…", line);
        Assert.True(measurer.MeasureText(FontStyle.Bold, line, 24).X <= 320);
        // One more letter must not fit, which shows that the cut keeps as much as the width
        // allows.
        Assert.True(measurer.MeasureText(FontStyle.Bold, "W" + line, 24).X > 320);
    }

    /// <summary>
    /// In the second case "tiga empat" fills its ten characters exactly, but more text follows, so
    /// its last letter gives way to the "…".
    /// </summary>
    [Theory]
    [InlineData("satu dua tiga", 2, "satu dua|tiga")]
    [InlineData("satu dua tiga empat lima enam", 2, "satu dua|tiga empa…")]
    [InlineData("satu dua tiga empat lima enam", 1, "satu dua…")]
    public void Wrapping_within_a_number_of_lines_cuts_the_last_one(string text, int lines, string expected) =>
        Assert.Equal(expected, string.Join('|', TextLayout.WrapWithin(new ApproximateTextMeasurer(), FontStyle.Regular, text, 10, 50, lines)));
}
