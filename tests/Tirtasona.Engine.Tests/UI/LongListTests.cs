/*
 * Compares a scrolled list of thousands of rows with positions worked out independently of the
 * layout. A Fixture builds the rows, and its Expected method walks them all, adding up heights,
 * spacing and padding. Each test changes or scrolls the list, steps the harness so that the layout
 * can catch up, and then checks row positions, the row a click reaches, or the drawn frame. The
 * expected heights come from each row's text or name, so a test that alters a row must keep these
 * true to its size.
 */
using System.Numerics;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.UI;

/// <summary>
/// A scrolled list of thousands of rows of different heights, which the layout measures, offsets and places
/// only as they change or come into view: every row must still stand exactly where a full layout would put it.
/// </summary>
[Collection("GameHost")]
public sealed class LongListTests
{
    private const float Spacing = 10;
    private const float PadTop = 5;
    private const float PadBottom = 7;
    private const float PadLeft = 8;
    private const float PadRight = 12;
    /// <summary>
    /// Height of one text line for the rows' size of 20: 24 units.
    /// </summary>
    private const float LineHeight = 20 * 1.2f;
    /// <summary>
    /// Extra height a text row gets on top of its lines, so three lines make 3 * 24 + 10 = 82.
    /// </summary>
    private const float Margin = 10;

    private sealed class Fixture : IDisposable
    {
        public Fixture(int rows, RecordingBackend? backend = null)
        {
            Ui = new UiHarness(root =>
            {
                var viewport = UiHarness.Place(root, "ChatPanel", 0, 0, 400, 300);
                viewport.AddComponent(new Image { Color = Color.Clear });
                Content = new SceneObject("ChatContent", viewport);
                // All four paddings differ, so a mix-up between two sides would show as a wrong
                // position.
                Content.AddComponent(new VerticalLayout
                {
                    Spacing = Spacing,
                    PaddingTop = PadTop,
                    PaddingBottom = PadBottom,
                    PaddingLeft = PadLeft,
                    PaddingRight = PadRight,
                });
                View = viewport.AddComponent(new ScrollRect { Content = Content });
                for (var i = 0; i < rows; i++)
                {
                    // Every seventh row, starting with row 3, has a fixed height of 30, 41, 52, 63
                    // or 74; the others have one to four lines of text. Neighbouring rows
                    // therefore differ in height, and an offset counted with the wrong row does
                    // not cancel out.
                    Add(i % 7 == 3 ? Plain(30 + i % 5 * 11) : TextRow(1 + i % 4, "baris " + i));
                }
            }, backend: backend);
        }

        public UiHarness Ui { get; }
        public ScrollRect View { get; private set; } = null!;
        public SceneObject Content { get; private set; } = null!;
        public List<string> Clicked { get; } = new();

        /// <summary>A row as tall as its text: one line per line break.</summary>
        public SceneObject TextRow(int lines, string name)
        {
            var row = new SceneObject(name);
            row.AddComponent(new Text { Value = Lines(lines, name), Size = 20, Alignment = TextAnchor.UpperLeft });
            row.AddComponent(new TextHeightFitter { ExtraHeight = Margin });
            Clickable(row);
            return row;
        }

        public SceneObject Plain(float height)
        {
            // HeightOf reads the height back from the name, after the six characters of "kotak ",
            // so the name must change whenever the height does.
            var row = new SceneObject("kotak " + height);
            row.Rect.SizeDelta = new Vector2(0, height);
            Clickable(row);
            return row;
        }

        public SceneObject Add(SceneObject row, int index = -1)
        {
            // An index of -1 puts the row at the end.
            row.SetParent(Content, index);
            return row;
        }

        public static string Lines(int count, string name) => string.Join('\n', Enumerable.Repeat(name, count));

        /// <summary>Each row's height as the test built it, worked out without the layout.</summary>
        public static float HeightOf(SceneObject row) =>
            row.GetComponent<Text>() is { } text ? text.Value.Split('\n').Length * LineHeight + Margin : float.Parse(row.Name[6..]);

        /// <summary>Where every active row must stand: offsets from the content's top, by a plain walk of all rows.</summary>
        public List<(SceneObject row, float top, float height)> Expected()
        {
            // With the first rows of the list: row 0 has one line and stands at 5 with height 34,
            // row 1 starts at 5 + 34 + 10 = 49 with height 58, and row 2 starts at 117.
            var list = new List<(SceneObject, float, float)>();
            var y = PadTop;
            foreach (var row in Content.Children.Where(r => r.ActiveSelf))
            {
                // Spacing goes between active rows only, so there is none above the first, and a
                // hidden row takes its spacing along with its height.
                if (list.Count > 0)
                {
                    y += Spacing;
                }

                var h = HeightOf(row);
                list.Add((row, y, h));
                y += h;
            }
            return list;
        }

        public float ExpectedHeight()
        {
            var rows = Expected();
            // With no active row, only the paddings remain: 5 + 7 = 12.
            return (rows.Count > 0 ? rows[^1].top + rows[^1].height : PadTop) + PadBottom;
        }

        public void AssertLaidOutExactly()
        {
            // The content's height comes first, since the scroll range depends on it and a wrong
            // sum would shift more than one row.
            Assert.Equal(ExpectedHeight(), Content.Rect.Size.Y, 2);
            // World coordinates grow upwards, so the top edge is YMax and a row's offset is
            // subtracted from it.
            var top = Content.Rect.WorldRect.YMax;
            var view = View.Rect.WorldRect;
            foreach (var (row, offset, height) in Expected())
            {
                var r = row.Rect.WorldRect;
                Assert.True(Math.Abs(top - offset - r.YMax) < 0.01f, $"{row.Name} stands at {top - r.YMax}, not {offset}");
                Assert.Equal(height, r.Height, 2);
                // Rows fill the viewport's width less the paddings: 400 - 8 - 12 = 380.
                Assert.Equal(view.X + PadLeft, r.X, 2);
                Assert.Equal(view.Width - PadLeft - PadRight, r.Width, 2);
            }
        }

        private void Clickable(SceneObject row)
        {
            row.AddComponent(new Image { Color = Color.White });
            // Each row reports its own name, so a test can see which one a click reached.
            row.AddComponent<Button>().OnClick.AddListener(() => Clicked.Add(row.Name));
        }

        public void Dispose() => Ui.Dispose();
    }

    public static TheoryData<string> Changes => new()
    {
        "insert at top", "insert in middle", "insert at end", "remove top", "remove middle", "remove last",
        "longer text at top", "shorter text in middle", "longer text at end", "hide middle", "show hidden",
        "taller plain row", "move row up", "destroy middle", "many texts at once",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Rows_of_different_heights_stand_exactly_where_they_belong_after_a_change(string change)
    {
        using var f = new Fixture(3000);
        // Starting halfway down leaves rows out of view both above and below, so changes at either
        // end happen off screen.
        f.View.VerticalNormalizedPosition = 0.5f;
        f.Ui.Step();
        var rows = f.Content.Children;
        var hidden = rows[1200];
        // Every case runs with one hidden row in the list, and "show hidden" needs one to bring
        // back.
        hidden.SetActive(false);
        f.Ui.Step();
        // Confirms the starting layout, so a failure at the end can be put down to the change.
        f.AssertLaidOutExactly();

        var middle = 1500;
        switch (change)
        {
            case "insert at top": f.Add(f.TextRow(3, "baru"), 0); break;
            case "insert in middle": f.Add(f.TextRow(2, "baru"), middle); break;
            case "insert at end": f.Add(f.Plain(77)); break;
            case "remove top": rows[0].SetParent(null); break;
            case "remove middle": rows[middle].SetParent(null); break;
            case "remove last": rows[^1].SetParent(null); break;
            case "longer text at top": rows[0].GetComponent<Text>()!.Value = Fixture.Lines(6, "atas"); break;
            // The threshold is 2 * 24 + 10 = 58. Row 1501 is a plain one of 41, so the first match
            // is row 1502 with three lines, which shrinks from 82 to 34.
            case "shorter text in middle": rows.First(r => r.SiblingIndex > middle && Fixture.HeightOf(r) > 2 * LineHeight + Margin).GetComponent<Text>()!.Value = "satu"; break;
            // The last row, 2999, is plain because 2999 % 7 is 3, so the search from the end finds
            // row 2998.
            case "longer text at end": rows.Last(r => r.GetComponent<Text>() != null).GetComponent<Text>()!.Value = Fixture.Lines(5, "bawah"); break;
            case "hide middle": rows[middle].SetActive(false); break;
            case "show hidden": hidden.SetActive(true); break;
            case "taller plain row":
                var plain = rows.First(r => r.SiblingIndex > middle && r.GetComponent<Text>() == null);
                // Row 1501 grows from 41 to 140, and its name has to follow because HeightOf takes
                // the height from it.
                plain.Name = "kotak 140";
                plain.Rect.SizeDelta = new Vector2(0, 140);
                break;
            case "move row up": rows[2500].SiblingIndex = 10; break;
            case "destroy middle": SceneObject.Destroy(rows[middle]); break;
            case "many texts at once":
                // Plain rows have no Text and are dropped by OfType.
                foreach (var text in rows.Where((_, i) => i % 9 == 0).Select(r => r.GetComponent<Text>()).OfType<Text>())
                {
                    text.Value = Fixture.Lines(5, "banyak");
                }

                break;
        }
        // A destroyed row leaves the tree at the end of the frame; the next frame lays out without it.
        f.Ui.Step();
        f.Ui.Step();
        f.AssertLaidOutExactly();
    }

    [Fact]
    public void A_press_reaches_the_row_under_it_after_scrolling()
    {
        using var f = new Fixture(3000);
        var centre = f.Ui.At(f.View.SceneObject);
        string RowAtCentre()
        {
            // The centre of the 300-unit viewport lies 150 units below the scrolled offset.
            var at = f.View.Offset + 150;
            // First throws if the point falls into the spacing between two rows, so the scroll
            // positions used here must put a row at the centre.
            return f.Expected().First(r => at >= r.top && at <= r.top + r.height).row.Name;
        }

        foreach (var position in new[] { 1f, 0.73f, 0.2f, 0f })
        {
            f.View.VerticalNormalizedPosition = position;
            f.Ui.Step();
            // Only the coming click may count, so that the comparison also catches a second row
            // answering it.
            f.Clicked.Clear();
            f.Ui.Click(centre);
            Assert.Equal([RowAtCentre()], f.Clicked);
        }

        // Scrolling, an insertion above the view and a removal are combined before one Step. The
        // expected row is worked out afterwards from the current offset and children, so it holds
        // whether or not the view moves with the inserted row.
        f.Ui.Wheel(centre, 3);
        f.Add(f.TextRow(4, "baru"), 0);
        f.Content.GetChild(2000).SetParent(null);
        f.Ui.Step();
        f.Clicked.Clear();
        f.Ui.Click(centre);
        Assert.Equal([RowAtCentre()], f.Clicked);
    }

    [Fact]
    public void A_row_scrolled_out_and_back_is_drawn_as_before()
    {
        var backend = new RecordingBackend(1280, 720);
        using var f = new Fixture(2000, backend);
        // Kept for comparison with the frame drawn after the way back.
        var first = backend.LastFrame.ToList();
        Assert.Contains(first, d => d.Text == "baris 0");

        f.View.ScrollToBottom();
        f.Ui.Step();
        Assert.DoesNotContain(backend.LastFrame, d => d.Text == "baris 0");
        Assert.Contains(backend.LastFrame, d => d.Text == "baris 1999");

        f.View.ScrollToTop();
        f.Ui.Step();
        // Drawn is a record, so this compares kind, place, text and measure of every call, in
        // drawing order.
        Assert.Equal(first, backend.LastFrame);

        // A row of two lines that got three while out of view comes back with them, and the rows below it moved down a line.
        f.View.ScrollToBottom();
        f.Ui.Step();
        // Row 1 was built with two lines, so a third adds one line height of 24 to it and to the
        // offset of the rows below.
        f.Content.GetChild(1).GetComponent<Text>()!.Value = Fixture.Lines(3, "ubah");
        f.Ui.Step();
        f.View.ScrollToTop();
        f.Ui.Step();
        var changed = backend.LastFrame.Where(d => d.Text == "ubah").ToList();
        // Each line of a text is a drawing call of its own.
        Assert.Equal(3, changed.Count);
        var below = backend.LastFrame.First(d => d.Text == "baris 2");
        var before = first.First(d => d.Text == "baris 2");
        Assert.Equal(before.Rect.Y + LineHeight, below.Rect.Y, 2);
        f.AssertLaidOutExactly();
    }
}
