/*
 * Checks a scrolling list as a whole: a VerticalLayout stacks the rows and sizes the content, and
 * a ScrollRect moves that content by wheel, drag or code. Fixture builds a 400 by 300 viewport
 * inside a UiHarness, whose constructor already runs the first frames, so a test starts with a
 * finished layout. After adding, hiding or resizing rows a test calls Ui.Step before it reads
 * sizes; the harness's pointer calls step by themselves. Expected heights come from ContentHeight,
 * which repeats the layout's sum from the constants that the fixture also uses.
 */
using Tirtasona.Engine.Core;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.UI;

[Collection("GameHost")]
public sealed class ScrollRectTests
{
    private const float RowHeight = 50;
    private const float Spacing = 10;
    private const float Pad = 5;

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The harness runs the lambda while it loads the scene, before Ui is assigned, so AddRow
        /// may use Content there but must not touch Ui.
        /// </summary>
        public Fixture(int rows, bool stick = false)
        {
            Ui = new UiHarness(root =>
            {
                var viewport = UiHarness.Place(root, "ChatPanel", 0, 0, 400, 300);
                viewport.AddComponent(new Image { Color = Tirtasona.Engine.Rendering.Color.Clear });
                Content = new SceneObject("ChatContent", viewport);
                Layout = Content.AddComponent(new VerticalLayout
                {
                    Spacing = Spacing,
                    PaddingTop = Pad,
                    PaddingBottom = Pad,
                    PaddingLeft = 8,
                    PaddingRight = 12,
                });
                View = viewport.AddComponent(new ScrollRect { Content = Content, StickToBottom = stick });
                for (var i = 0; i < rows; i++)
                {
                    AddRow();
                }
            });
        }

        public UiHarness Ui { get; }
        public ScrollRect View { get; private set; } = null!;
        public SceneObject Content { get; private set; } = null!;
        public VerticalLayout Layout { get; private set; } = null!;

        public SceneObject AddRow(float height = RowHeight)
        {
            var row = new SceneObject("ChatSlot", Content);
            // The width is left at zero because the layout supplies it: 400 less the paddings of 8
            // and 12 gives 380.
            row.Rect.SizeDelta = new(0, height);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            return row;
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Ten rows give 2 * 5 + 10 * 50 + 9 * 10 = 600, twice the viewport's height. The sum holds for
    /// one or more visible rows of the standard height.
    /// </summary>
    private static float ContentHeight(int rows) => 2 * Pad + rows * RowHeight + (rows - 1) * Spacing;

    [Fact]
    public void Rows_stack_from_the_top_and_the_content_fits_them()
    {
        using var f = new Fixture(4);
        var hidden = f.AddRow();
        hidden.SetActive(false);
        var tall = f.AddRow(120);
        f.Ui.Step();

        // Five standard rows come to 300 and the tall one adds 70, so 370. The hidden row must add
        // neither its height nor a gap.
        Assert.Equal(ContentHeight(5) + 70, f.Content.Rect.Size.Y, 3);
        var top = f.Content.Rect.WorldRect.YMax;
        var viewport = f.View.Rect.WorldRect;
        for (var i = 0; i < 4; i++)
        {
            var r = f.Content.GetChild(i).Rect.WorldRect;
            Assert.Equal(top - Pad - i * (RowHeight + Spacing), r.YMax, 3);
            Assert.Equal(RowHeight, r.Height, 3);
            Assert.Equal(viewport.X + 8, r.X, 3);
            Assert.Equal(viewport.Width - 20, r.Width, 3);
        }
        // The tall row is the sixth child but takes the fifth place, 5 + 4 * 60 = 245 below the
        // top, because the hidden row before it is passed over.
        Assert.Equal(top - Pad - 4 * (RowHeight + Spacing), tall.Rect.WorldRect.YMax, 3);
        Assert.Equal(120, tall.Rect.WorldRect.Height, 3);
    }

    [Fact]
    public void Layout_runs_only_when_something_changed()
    {
        using var f = new Fixture(5000);
        // Read after the fixture's own frames, so the first layout of the 5000 rows is not counted
        // below.
        var count = f.Layout.LayoutCount;
        for (var i = 0; i < 5; i++)
        {
            f.Ui.Step();
        }

        Assert.Equal(count, f.Layout.LayoutCount);

        f.Content.GetChild(10).SetActive(false);
        f.Ui.Step();
        Assert.Equal(count + 1, f.Layout.LayoutCount);
        // One decimal only: the height is near 300,000, where neighbouring float values lie about
        // 0.03 apart.
        Assert.Equal(ContentHeight(4999), f.Content.Rect.Size.Y, 1);

        f.Content.GetChild(20).Rect.SizeDelta = new(0, 80);
        f.Ui.Step();
        // The second frame shows that one resize costs one layout, and that the sizes the layout
        // itself sets do not start another.
        f.Ui.Step();
        Assert.Equal(count + 2, f.Layout.LayoutCount);
        Assert.Equal(ContentHeight(4999) + 30, f.Content.Rect.Size.Y, 1);
    }

    [Fact]
    public void Rows_grow_with_their_wrapped_text()
    {
        using var f = new Fixture(0);
        SceneObject Row(string message)
        {
            var row = new SceneObject("ChatSlot", f.Content);
            var text = row.AddComponent(new Text { Value = message, Size = 20 });
            row.AddComponent(new TextHeightFitter { Target = text, ExtraHeight = 10 });
            return row;
        }
        var shortRow = Row("Halo");
        // 380 units wide at 10 units a character: 38 characters a line, three of these nine-letter words.
        var longRow = Row(string.Join(' ', Enumerable.Repeat("abcdefghi", 9)));
        f.Ui.Step();
        // A line is 1.2 times the text size, so one line gives 24 + 10 = 34 and three give 72 + 10
        // = 82. A fourth word would need 39 characters, one more than fits.
        Assert.Equal(20 * 1.2f + 10, shortRow.Rect.Size.Y, 3);
        Assert.Equal(3 * 20 * 1.2f + 10, longRow.Rect.Size.Y, 3);

        longRow.GetComponent<Text>()!.Value = "pendek";
        f.Ui.Step();
        Assert.Equal(20 * 1.2f + 10, longRow.Rect.Size.Y, 3);
    }

    [Fact]
    public void Scrolling_stays_within_the_content()
    {
        using var f = new Fixture(10);
        var max = ContentHeight(10) - 300;
        Assert.Equal(max, f.View.MaxOffset, 3);
        // The normalized position runs the other way from Offset: 1 at the top, 0 at the bottom.
        Assert.Equal(1, f.View.VerticalNormalizedPosition);

        f.Ui.Wheel(f.Ui.At(f.View.SceneObject), -1);
        Assert.Equal(f.View.WheelSpeed, f.View.Offset, 3);
        // A hundred notches would overshoot by far, so Offset has to stop at the maximum of 300.
        f.Ui.Wheel(f.Ui.At(f.View.SceneObject), -100);
        Assert.Equal(max, f.View.Offset, 3);
        Assert.True(f.View.IsAtBottom);
        Assert.Equal(0, f.View.VerticalNormalizedPosition, 3);

        f.View.ScrollToTop();
        // A drag that starts on a row scrolls the list: pulling up by 100 pixels shows what lies 100 units lower.
        f.Ui.Drag(f.Ui.At(f.Content.GetChild(2)), f.Ui.At(f.Content.GetChild(2)) - new System.Numerics.Vector2(0, 100));
        Assert.Equal(100, f.View.Offset, 3);
        f.Ui.Drag(f.Ui.At(f.View.SceneObject), f.Ui.At(f.View.SceneObject) + new System.Numerics.Vector2(0, 5000));
        Assert.Equal(0, f.View.Offset);

        // A quarter of the way up from the bottom is three quarters of the way down: 0.75 * 300 =
        // 225.
        f.View.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(0.75f * max, f.View.Offset, 3);
        // Two rows are 120 high, less than the viewport's 300, so the offset of 225 has to fall
        // back to 0 once the layout has run.
        while (f.Content.ChildCount > 2)
        {
            f.Content.GetChild(0).SetParent(null);
        }

        f.Ui.Step();
        Assert.Equal(0, f.View.Offset);
    }

    [Fact]
    public void Sticking_to_the_bottom_follows_new_rows_until_the_user_scrolls_up()
    {
        using var f = new Fixture(3, stick: true);
        // The list starts at 180 high, where nothing can scroll and the bottom is in view anyway.
        // Only from six rows, 360 high, does following the bottom need an offset, which the check
        // after the loop confirms.
        for (var i = 0; i < 10; i++)
        {
            f.AddRow();
            f.Ui.Step();
            Assert.True(f.View.IsAtBottom);
        }
        Assert.True(f.View.Offset > 0);

        // A positive delta scrolls up and ends the following. Offset counts from the top, so a row
        // added below must leave it exactly as it was.
        f.Ui.Wheel(f.Ui.At(f.View.SceneObject), 2);
        var scrolledTo = f.View.Offset;
        f.AddRow();
        f.Ui.Step();
        Assert.Equal(scrolledTo, f.View.Offset);
        Assert.False(f.View.IsAtBottom);

        // Back at the bottom, the list follows new rows again without being told to.
        f.Ui.Wheel(f.Ui.At(f.View.SceneObject), -100);
        f.AddRow();
        f.Ui.Step();
        Assert.True(f.View.IsAtBottom);
    }

    [Fact]
    public void A_drag_that_scrolls_is_not_a_click_on_the_row()
    {
        using var f = new Fixture(10);
        var row = f.Content.GetChild(1);
        var clicks = 0;
        row.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);

        f.Ui.Click(f.Ui.At(row));
        Assert.Equal(1, clicks);
        // The press lands 45 units down the 50-unit row, so the release 30 higher is still over
        // the same row. The missing click is therefore due to the drag and not to a release
        // elsewhere.
        var from = f.Ui.At(row, 0.5f, 0.9f);
        f.Ui.Drag(from, from - new System.Numerics.Vector2(0, 30));
        Assert.Equal(30, f.View.Offset, 3);
        Assert.Equal(1, clicks);
    }
}
