/*
 * Checks how the 1280x720 reference canvas is mapped onto windows of other sizes and shapes. Each
 * test builds panels in a UiHarness, then compares their window rectangles with values worked out
 * from the scale. Window rectangles have Y growing downwards from the top edge.
 */
using System.Numerics;
using Tirtasona.Engine.Core;

namespace Tirtasona.Engine.Tests.UI;

[Collection("GameHost")]
public sealed class CanvasScalingTests
{
    /// <summary>
    /// The expected scale is the smaller of width / 1280 and height / 720: 2560x1080 gives min(2,
    /// 1.5) = 1.5, and 800x1280 gives min(0.625, 1.78) = 0.625.
    /// </summary>
    [Theory]
    [InlineData(960, 540, 0.75f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1000, 1000, 1000 / 1280f)]
    [InlineData(2560, 1080, 1.5f)]
    [InlineData(800, 1280, 0.625f)]
    public void The_reference_canvas_fits_the_window_and_stretched_panels_fill_it(int width, int height, float scale)
    {
        SceneObject full = null!, centred = null!, corner = null!;
        using var ui = new UiHarness(root =>
        {
            full = new SceneObject("Backdrop", root);
            full.Rect.Stretch();
            centred = UiHarness.Place(root, "Dialog", 0, 0, 1280, 720);
            corner = new SceneObject("Corner", root);
            corner.Rect.Place(1, 1, -10, -10, 100, 50);
        }, width, height);

        Assert.Equal(scale, ui.Host.CanvasScale, 4);
        // The canvas is never smaller than the reference in either direction; the looser direction
        // gets extra units instead of bars.
        Assert.True(ui.Host.CanvasRect.Width >= 1280 - 0.01f && ui.Host.CanvasRect.Height >= 720 - 0.01f);
        AssertRect(new(0, 0, width, height), UiHarness.Window(ui.Host, full));

        // The reference-sized panel touches the window's sides along the tighter direction and sits centred.
        var dialog = UiHarness.Window(ui.Host, centred);
        Assert.Equal(1280 * scale, dialog.Width, 2);
        Assert.Equal(width / 2f, dialog.Center.X, 2);
        Assert.Equal(height / 2f, dialog.Center.Y, 2);

        // A top-right anchored element keeps its margin from that corner, scaled.
        var c = UiHarness.Window(ui.Host, corner);
        Assert.Equal(width - 10 * scale, c.XMax, 2);
        Assert.Equal(10 * scale, c.Y, 2);

        var p = new Vector2(width * 0.3f, height * 0.8f);
        // ToWindow takes a rectangle, so the point goes back as one of zero size; only its
        // position matters.
        var back = ui.Host.ToWindow(new(ui.Host.ToCanvas(p).X, ui.Host.ToCanvas(p).Y, 0, 0));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
    }

    [Fact]
    public void Resizing_the_window_relays_everything()
    {
        SceneObject full = null!;
        using var ui = new UiHarness(root =>
        {
            full = new SceneObject("Backdrop", root);
            full.Rect.Stretch(left: 10);
        });
        ((Engine.Platform.HeadlessBackend)ui.Backend).WindowSize = new Vector2(1920, 1080);
        ui.Step();
        // The scale is 1920 / 1280 = 1.5, so the left margin of 10 units becomes 15 pixels and
        // leaves 1905 of width.
        AssertRect(new(15, 0, 1905, 1080), UiHarness.Window(ui.Host, full));
        ((Engine.Platform.HeadlessBackend)ui.Backend).WindowSize = Vector2.Zero;
        ui.Step();
        // A window of zero size must not bring the scale down to 0, which would break any division
        // by it.
        Assert.True(ui.Host.CanvasScale > 0);
    }

    private static void AssertRect(Tirtasona.Engine.Rendering.RectF expected, Tirtasona.Engine.Rendering.RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
