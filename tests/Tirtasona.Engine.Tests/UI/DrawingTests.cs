/*
 * Checks what the UI components draw by reading the shapes and texts that a recording backend kept
 * from its last frame. Each test builds its objects under a root in a 1280x720 window through
 * UiHarness, changes them if needed, steps the host and then looks at LastFrame, which shows a
 * change only after another step. Entries are told apart by kind, and their rectangles are in
 * window pixels with y growing downwards. Expected positions follow from objects being placed
 * around the window's centre, at 640, 360.
 */
using Tirtasona.Engine.Core;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.UI;

/// <summary>
/// The shared collection matters here because Texts reads the static GameHost.Current, which a host
/// created in parallel would replace.
/// </summary>
[Collection("GameHost")]
public sealed class DrawingTests
{
    [Fact]
    public void The_slider_handle_sits_at_the_value()
    {
        var backend = new RecordingBackend(1280, 720);
        Slider slider = null!;
        using var ui = new UiHarness(root => slider = UiHarness.Place(root, "Slider", 0, 0, 400, 40).AddComponent<Slider>(), backend: backend);
        slider.Value = 0.25f;
        ui.Step();
        // The 400x40 slider spans x 440..840; its handle centre travels 460..820.
        var handle = Assert.Single(backend.LastFrame, d => d.Kind == "circle");
        // A quarter of the 360 pixel travel is 90, so the centre is at 460 + 90 = 550. The handle
        // is 40 wide, which is why its centre stays 20 inside each end of the slider.
        Assert.Equal(550, handle.Rect.Center.X, 2);
        Assert.Equal(360, handle.Rect.Center.Y, 2);
        Assert.Equal(40, handle.Rect.Width, 2);
    }

    [Fact]
    public void A_scaled_down_object_draws_its_corners_outlines_and_text_smaller_with_it()
    {
        var backend = new RecordingBackend(1280, 720);
        using var ui = new UiHarness(root =>
        {
            var stage = UiHarness.Place(root, "Stage", 0, 0, 400, 200);
            // The scale is set on the parent, not on the badge, so the test also covers scale
            // passed down the tree.
            stage.Rect.LocalScale = new(0.5f, 0.5f);
            var badge = UiHarness.Place(stage, "KeyLabel", 0, 0, 40, 40);
            badge.AddComponent(new Image { CornerRadius = 10, OutlineColor = Tirtasona.Engine.Rendering.Color.White, OutlineWidth = 2 });
            badge.AddComponent(new Text { Value = "F", Size = 20 });
        }, backend: backend);
        var frame = backend.LastFrame;
        // Everything is halved: width 40 to 20, corner radius 10 to 5, outline 2 to 1 and text
        // height 20 to 10. Measure holds the corner radius for a "rect" and the line width for an
        // "outline".
        Assert.Equal(20, Assert.Single(frame, d => d.Kind == "rect").Rect.Width, 2);
        Assert.Equal(5, Assert.Single(frame, d => d.Kind == "rect").Measure, 2);
        Assert.Equal(1, Assert.Single(frame, d => d.Kind == "outline").Measure, 2);
        Assert.Equal(10, Assert.Single(frame, d => d.Kind == "text").Rect.Height, 2);
    }

    /// <summary>
    /// The shadow's own alpha of 0.6 is multiplied by both others: 0.6 × 0.25 × 1 = 0.15, and 0.6 ×
    /// 1 × 0.5 = 0.3.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.6f)]
    [InlineData(0.25f, 1f, 0.15f)]
    [InlineData(1f, 0.5f, 0.3f)]
    [InlineData(0f, 1f, 0f)]
    public void A_text_shadow_fades_with_the_text_and_its_group(float textAlpha, float groupAlpha, float shadowAlpha)
    {
        var backend = new RecordingBackend(1280, 720);
        using var ui = new UiHarness(root =>
        {
            var box = UiHarness.Place(root, "Judgement", 0, 0, 300, 40);
            box.AddComponent(new CanvasGroup { Alpha = groupAlpha });
            box.AddComponent(new Text
            {
                Value = "Kurang tepat",
                Color = Tirtasona.Engine.Rendering.Color.White.WithAlpha(textAlpha),
                Shadow = new Tirtasona.Engine.Rendering.Color(0, 0, 0, 0.6f),
            });
        }, backend: backend);
        var drawn = backend.LastFrame.Where(d => d.Kind == "text").ToList();
        // The shadow comes first so that the text covers it. Both are recorded even in the case
        // where the text's alpha is 0.
        Assert.Equal(2, drawn.Count);
        Assert.Equal(shadowAlpha, drawn[0].Color.A, 3);
        Assert.Equal(textAlpha * groupAlpha, drawn[1].Color.A, 3);
    }

    /// <summary>
    /// Each case changes one aspect of a text that has already been drawn. Anything kept from the
    /// earlier frames and not renewed would make it differ from a text created after the change.
    /// </summary>
    [Theory]
    [InlineData("value")]
    [InlineData("size")]
    [InlineData("font")]
    [InlineData("narrower box")]
    [InlineData("lower box")]
    [InlineData("no wrapping")]
    [InlineData("no ellipsis")]
    [InlineData("scale")]
    public void A_text_drawn_again_after_a_change_draws_what_a_new_text_with_its_settings_would(string change)
    {
        var backend = new RecordingBackend(1280, 720);
        Text changed = null!;
        SceneObject changedBox = null!, freshBox = null!;
        // One line's height cuts the text with "…" until the ellipsis is turned off.
        var height = change == "no ellipsis" ? 30 : 100;
        using var ui = new UiHarness(root =>
        {
            // The boxes' centres lie 180 above and below the middle of the window, so each stays
            // within its own half and Texts can tell their lines apart by position.
            changedBox = UiHarness.Place(root, "Changed", 0, 180, 300, height);
            freshBox = UiHarness.Place(root, "Fresh", 0, -180, 300, 100);
            changed = changedBox.AddComponent(new Text { Value = "Gamelan Jawa dimainkan bersama", Size = 24, Ellipsis = true });
        }, backend: backend);
        ui.Step();
        // Taken so that the test can prove the change had a visible effect; otherwise a case that
        // altered nothing would pass.
        var before = Texts(backend, changedBox);

        switch (change)
        {
            case "value": changed.Value = "Angklung dari Jawa Barat dimainkan dengan digoyang"; break;
            case "size": changed.Size = 40; break;
            case "font": changed.Font = Tirtasona.Engine.Rendering.FontStyle.Title; break;
            case "narrower box": changedBox.Rect.SizeDelta = new(120, 100); break;
            case "lower box": changedBox.Rect.SizeDelta = new(300, 30); break;
            case "no wrapping": changed.Wrap = false; changed.Ellipsis = false; break;
            case "no ellipsis": changed.Ellipsis = false; break;
            // Scale belongs to the box and is not among the values copied below, so the fresh box
            // must be given it here.
            case "scale": changedBox.Rect.LocalScale = new(0.5f, 0.5f); freshBox.Rect.LocalScale = new(0.5f, 0.5f); break;
        }
        // Copied in every case, since the fresh box starts 100 high while the changed one may be
        // 30 high or 120 wide.
        freshBox.Rect.SizeDelta = changedBox.Rect.SizeDelta;
        // The fresh text is added only now, so it has never been drawn with the old settings.
        freshBox.AddComponent(new Text { Value = changed.Value, Size = changed.Size, Font = changed.Font, Wrap = changed.Wrap, Ellipsis = changed.Ellipsis });
        ui.Step();

        var after = Texts(backend, changedBox);
        Assert.NotEqual(before, after);
        Assert.Equal(Texts(backend, freshBox), after);
    }

    /// <summary>The lines drawn in the object's half of the window, each with its size and place relative to the object.</summary>
    private static List<string> Texts(RecordingBackend backend, SceneObject box)
    {
        // Positions are taken relative to this rectangle, which makes lines from the two boxes
        // comparable although they lie in different halves.
        var rect = UiHarness.Window(GameHost.Current, box);
        var upper = rect.Y < 360;
        // The comparison with 360 binds tighter than ==, so this keeps a line when its vertical
        // middle is in the same half as the box. Rounding to one decimal hides float noise between
        // the two places.
        return backend.LastFrame.Where(d => d.Kind == "text" && d.Rect.Y + d.Rect.Height / 2 < 360 == upper)
            .Select(d => FormattableString.Invariant($"{d.Text} {d.Rect.X - rect.X:0.#} {d.Rect.Y - rect.Y:0.#} {d.Rect.Width:0.#} {d.Rect.Height:0.#}"))
            .ToList();
    }

    [Fact]
    public void The_input_field_shows_placeholder_caret_and_focus_inside_its_clip()
    {
        var backend = new RecordingBackend(1280, 720);
        InputField field = null!;
        using var ui = new UiHarness(root => field = UiHarness.Place(root, "ChatInput", 0, 0, 400, 50)
            .AddComponent(new InputField { Placeholder = "Tulis pesan..." }), backend: backend);
        Assert.Contains(backend.LastFrame, d => d.Text == "Tulis pesan...");
        // An unfocused field has no outline, so the outline found after the click comes from
        // focus.
        Assert.DoesNotContain(backend.LastFrame, d => d.Kind == "outline");

        ui.Click(ui.At(field.SceneObject));
        ui.Type("Halo");
        var frame = backend.LastFrame;
        Assert.Contains(frame, d => d.Kind == "outline");
        // A single text also proves that the placeholder is gone once something is typed.
        var text = Assert.Single(frame, d => d.Kind == "text");
        Assert.Equal("Halo", text.Text);
        // The caret is recognised by its width, being the one rectangle narrower than 5 pixels. It
        // stands at the text's right edge because typing leaves it after the last character.
        var caret = Assert.Single(frame, d => d.Kind == "rect" && d.Rect.Width < 5);
        Assert.Equal(text.Rect.XMax, caret.Rect.X, 2);

        // Long enough after the last edit for the blinking caret to be in its hidden phase.
        ui.Step(0.6f);
        Assert.DoesNotContain(backend.LastFrame, d => d.Kind == "rect" && d.Rect.Width < 5);
    }

    [Fact]
    public void Only_the_rows_in_view_are_drawn()
    {
        var backend = new RecordingBackend(1280, 720);
        ScrollRect view = null!;
        using var ui = new UiHarness(root =>
        {
            var viewport = UiHarness.Place(root, "ChatPanel", 0, 0, 400, 300);
            var content = new SceneObject("ChatContent", viewport);
            content.AddComponent<VerticalLayout>();
            view = viewport.AddComponent(new ScrollRect { Content = content });
            for (var i = 0; i < 5000; i++)
            {
                var row = new SceneObject("ChatSlot", content);
                row.Rect.SizeDelta = new(0, 60);
                row.AddComponent(new Text { Value = "Baris " + i });
            }
        }, backend: backend);

        // The viewport is 300 high and the rows 60, so exactly five fit: 0 to 4 at the top and
        // 4995 to 4999 at the bottom.
        Assert.Equal(["Baris 0", "Baris 1", "Baris 2", "Baris 3", "Baris 4"], Texts(backend));
        view.ScrollToBottom();
        ui.Step();
        Assert.Equal(["Baris 4995", "Baris 4996", "Baris 4997", "Baris 4998", "Baris 4999"], Texts(backend));
        // The scroll bar's thumb is drawn at the bottom of the viewport's right edge.
        var thumb = Assert.Single(backend.LastFrame, d => d.Kind == "rect");
        // The viewport is centred, so its right edge is 640 + 200 = 840 and its bottom edge 360 +
        // 150 = 510. The rows hold only text, which leaves the thumb as the single rectangle.
        Assert.Equal(840, thumb.Rect.XMax, 2);
        Assert.Equal(510, thumb.Rect.YMax, 2);
    }

    /// <summary>
    /// Keeps drawing order, so the row tests check the order of the rows as well as which ones
    /// appear.
    /// </summary>
    private static string[] Texts(RecordingBackend backend) => backend.LastFrame.Where(d => d.Kind == "text").Select(d => d.Text ?? "").ToArray();
}
