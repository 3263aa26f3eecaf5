using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>Breaks text into lines that fit a width, at spaces where it can and inside long words where it must.</summary>
public static class TextLayout
{
    public static List<string> Wrap(ITextMeasurer measurer, FontStyle font, string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measurer.MeasureText(font, candidate, size).X <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && measurer.MeasureText(font, line, size).X > maxWidth)
                {
                    var fit = line.Length - 1;
                    while (fit > 1 && measurer.MeasureText(font, line[..fit], size).X > maxWidth) fit--;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
