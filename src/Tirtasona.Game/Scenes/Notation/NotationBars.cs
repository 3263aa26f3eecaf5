/*
 * Creates the objects of a number notation page and registers them with a NotationBarsView, which
 * later fills in the digits. Create walks rows, bars and beats in reading order, and Cell makes
 * the parts of one beat. The view finds cells and bar lines purely by list position, so that order
 * must be kept.
 */
using System.Numerics;
using Tirtasona.Notation;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Notation;

/// <summary>Builds a view of bars in number notation: rows of bars, four beat cells each, with bar lines between.</summary>
public static class NotationBars
{
    /// <summary>Bar lines are drawn before every bar of a row but its first.</summary>
    public const float BarGap = 22;

    /// <summary>The view's size for bars per row, rows and cell size, so callers can place it.</summary>
    public static Vector2 Size(int bars, int rows, float cell) =>
        new(bars * NumberNotation.BeatsPerBar * cell + (bars - 1) * BarGap, rows * cell * 1.4f);

    /// <summary>
    /// A null source is allowed and gives a view without a song. For 4 bars of four beats, 2 rows
    /// and a cell of 30, the size is 480 + 3 * 22 = 546 by 2 * 42 = 84.
    /// </summary>
    public static NotationBarsView Create(SceneObject parent, string name, IPlayingSong? source, int bars, int rows, float cell, bool hideWhenIdle)
    {
        var root = new SceneObject(name, parent);
        var size = Size(bars, rows, cell);
        root.Rect.SizeDelta = size;
        // The view switches this child on and off instead of the root, so its own object stays
        // active and can show the content again.
        var content = Controls.Stretch(root, "Content");
        var view = root.AddComponent(new NotationBarsView { Source = source, HideWhenIdle = hideWhenIdle, Content = content, BarsPerRow = bars });
        var rowHeight = cell * 1.4f;
        for (var r = 0; r < rows; r++)
        {
            var x = 0f;
            for (var b = 0; b < bars; b++)
            {
                if (b > 0)
                {
                    // Centred in the gap: 2 wide, starting at 22 / 2 - 1 = 10. With 3 bars per
                    // row, the third line added stands before bar 4 counted from 0, just as the
                    // view computes it.
                    view.BarLines.Add(Controls.Box(content, "BarLine", Palette.Bronze.WithAlpha(0.7f), 1)
                        .TopLeft(x + BarGap / 2 - 1, r * rowHeight + rowHeight * 0.15f, 2, rowHeight * 0.7f));
                    x += BarGap;
                }
                for (var k = 0; k < NumberNotation.BeatsPerBar; k++)
                {
                    view.Cells.Add(Cell(content, x, r * rowHeight, cell, rowHeight));
                    x += cell;
                }
            }
        }
        return view;
    }

    /// <summary>
    /// Mark and dots are left visible here; the view's first update draws every cell and hides what
    /// does not apply.
    /// </summary>
    private static NotationBarsView.Cell Cell(SceneObject content, float x, float y, float width, float height)
    {
        var cell = new SceneObject("NotationCell", content);
        cell.Rect.AnchorMin = cell.Rect.AnchorMax = new(0, 1);
        cell.Rect.Pivot = new(0, 1);
        // y counts downwards from the top, while anchored positions grow upwards, hence the minus.
        cell.Rect.AnchoredPosition = new(x, -y);
        cell.Rect.SizeDelta = new(width, height);
        var mark = Controls.Box(cell, "Playing", Palette.Gold, 10).TopLeft(3, height * 0.1f, width - 6, height * 0.8f);
        var digit = Controls.Label(cell, "Digit", "", width * 0.62f, Palette.Cream, FontStyle.Bold).TopLeft(0, height * 0.2f, width, height * 0.6f);
        // Half of this as corner radius makes the dots round. Their centres lie at 16% and 84% of
        // the height, equally far from the middle.
        var dot = width * 0.14f;
        var high = Controls.Box(cell, "High", Palette.Cream, dot / 2).TopLeft((width - dot) / 2, height * 0.16f - dot / 2, dot, dot);
        var low = Controls.Box(cell, "Low", Palette.Cream, dot / 2).TopLeft((width - dot) / 2, height * 0.84f - dot / 2, dot, dot);
        return new(mark, digit, high, low);
    }
}
