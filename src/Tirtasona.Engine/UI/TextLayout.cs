using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>Breaks text into lines that fit a width, at spaces where it can and inside long words where it must.</summary>
public static class TextLayout
{
    public static List<string> Wrap(ITextMeasurer measurer, FontStyle font, string text, float size, float maxWidth)
    {
        var normal = text.Replace("\r\n", "\n");
        return WrapRanges(measurer, font, normal, size, maxWidth).Select(r => normal.Substring(r.Start, r.Length)).ToList();
    }

    /// <summary>
    /// The text on one line within the width: line breaks become spaces and a text too wide is cut at the widest
    /// prefix that still fits with a trailing "…".
    /// </summary>
    public static string Ellipsize(ITextMeasurer measurer, FontStyle font, string text, float size, float maxWidth)
    {
        var line = text.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        if (maxWidth <= 0 || measurer.MeasureText(font, line, size).X <= maxWidth)
        {
            return line;
        }

        // Binary search on the prefix length: measuring is the cost, and long names are the case to serve.
        int fits = 0, tooLong = line.Length;
        while (tooLong - fits > 1)
        {
            var mid = (fits + tooLong) / 2;
            if (char.IsLowSurrogate(line[mid]))
            {
                mid--;
            }

            if (mid <= fits)
            {
                break;
            }

            if (measurer.MeasureText(font, line[..mid].TrimEnd() + Dots, size).X <= maxWidth)
            {
                fits = mid;
            }
            else
            {
                tooLong = mid;
            }
        }

        return line[..fits].TrimEnd() + Dots;
    }

    public const string Dots = "…";

    /// <summary>
    /// The text wrapped to the width in at most the given lines; when it needs more, the last line holds the rest
    /// cut with "…".
    /// </summary>
    public static List<string> WrapWithin(ITextMeasurer measurer, FontStyle font, string text, float size, float maxWidth, int maxLines)
    {
        var normal = text.Replace("\r\n", "\n");
        var ranges = WrapRanges(measurer, font, normal, size, maxWidth);
        var keep = Math.Max(1, maxLines);
        if (ranges.Count <= keep)
        {
            return ranges.Select(r => normal.Substring(r.Start, r.Length)).ToList();
        }

        var lines = ranges.Take(keep - 1).Select(r => normal.Substring(r.Start, r.Length)).ToList();
        lines.Add(Ellipsize(measurer, font, normal[ranges[keep - 1].Start..], size, maxWidth));
        return lines;
    }

    /// <summary>
    /// The same breaking as <see cref="Wrap"/>, as ranges of the text (line breaks are '\n'); the space a line
    /// breaks at belongs to neither line. Text fields need the ranges to place the caret.
    /// </summary>
    public static List<TextRange> WrapRanges(ITextMeasurer measurer, FontStyle font, string text, float size, float maxWidth)
    {
        var lines = new List<TextRange>();
        var paragraphStart = 0;
        while (true)
        {
            var paragraphEnd = text.IndexOf('\n', paragraphStart);
            if (paragraphEnd < 0)
            {
                paragraphEnd = text.Length;
            }

            WrapParagraph(measurer, font, text, size, maxWidth, paragraphStart, paragraphEnd, lines);
            if (paragraphEnd == text.Length)
            {
                return lines;
            }

            paragraphStart = paragraphEnd + 1;
        }
    }

    private static void WrapParagraph(ITextMeasurer measurer, FontStyle font, string text, float size, float maxWidth,
        int start, int end, List<TextRange> lines)
    {
        if (maxWidth <= 0)
        {
            lines.Add(new TextRange(start, end - start));
            return;
        }
        bool Fits(int from, int to) => measurer.MeasureText(font, text[from..to], size).X <= maxWidth;

        int lineStart = start, lineEnd = start;
        var wordStart = start;
        while (true)
        {
            var wordEnd = text.IndexOf(' ', wordStart, end - wordStart);
            if (wordEnd < 0)
            {
                wordEnd = end;
            }

            var candidateStart = lineEnd == lineStart ? wordStart : lineStart;
            if (Fits(candidateStart, wordEnd))
            {
                lineStart = candidateStart;
                lineEnd = wordEnd;
            }
            else
            {
                if (lineEnd > lineStart)
                {
                    lines.Add(new TextRange(lineStart, lineEnd - lineStart));
                }

                lineStart = wordStart;
                lineEnd = wordEnd;
                while (lineEnd - lineStart > 1 && !Fits(lineStart, lineEnd))
                {
                    var fit = lineEnd - lineStart - 1;
                    while (fit > 1 && !Fits(lineStart, lineStart + fit))
                    {
                        fit--;
                    }

                    lines.Add(new TextRange(lineStart, fit));
                    lineStart += fit;
                }
            }
            if (wordEnd == end)
            {
                break;
            }

            wordStart = wordEnd + 1;
        }
        lines.Add(new TextRange(lineStart, lineEnd - lineStart));
    }
}
