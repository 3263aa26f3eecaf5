/*
 * Checks how anchors, insets and scale turn into canvas rectangles, measured from the bottom-left
 * of a 1280x720 area.
 */
using System.Numerics;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.Tests.Core;

public sealed class RectTransformTests
{
    [Fact]
    public void Anchors_pivot_and_scale_resolve_to_canvas_rectangles()
    {
        var root = new SceneObject("Root");
        root.Rect.Stretch();
        var panel = new SceneObject("Panel", root);
        panel.Rect.Place(0.5f, 0.5f, 0, 0, 400, 200);
        var stretched = new SceneObject("Inner", panel);
        stretched.Rect.Stretch(10, 20, 30, 40);
        var corner = new SceneObject("Corner", panel);
        corner.Rect.Place(1, 1, -5, -5, 50, 50);

        // The centred panel starts at 640 - 200 = 440 and 360 - 100 = 260. Insets run left,
        // bottom, right, top, so the inner width is 400 - 10 - 30 = 360.
        Assert.Equal(new RectF(440, 260, 400, 200), panel.Rect.WorldRect);
        Assert.Equal(new RectF(450, 280, 360, 140), stretched.Rect.WorldRect);
        Assert.Equal(new RectF(785, 405, 50, 50), corner.Rect.WorldRect);

        // Scaling works around the panel's centre and halves the child's insets too: 540 + 5 =
        // 545.
        panel.Rect.LocalScale = new Vector2(0.5f, 0.5f);
        Assert.Equal(new RectF(540, 310, 200, 100), panel.Rect.WorldRect);
        Assert.Equal(new RectF(545, 320, 180, 70), stretched.Rect.WorldRect);
    }
}
