/*
 * Checks when the host draws a frame and when it leaves the last one on screen, by comparing
 * FramesDrawn before and after some steps. Each test first steps until the starting scene has been
 * drawn, then makes its change. The RecordingBackend keeps the last frame's draws, which shows
 * what stayed on screen.
 */
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.Tests.UI;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.Rendering;

[Collection("GameHost")]
public sealed class RedrawTests
{
    private sealed class Scene
    {
        public Image Box = null!;
        public Image Picture = null!;
        public Text Label = null!;
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("the same text in a new string", false)]
    [InlineData("colour", true)]
    [InlineData("position", true)]
    [InlineData("scale", true)]
    [InlineData("hidden", true)]
    [InlineData("text", true)]
    [InlineData("pixels of a texture", true)]
    [InlineData("clear colour", true)]
    [InlineData("asked for", true)]
    public void A_frame_is_drawn_only_when_it_would_look_different_from_the_one_on_screen(string change, bool drawn)
    {
        var backend = new RecordingBackend(1280, 720);
        var s = new Scene();
        var texture = new Texture("dot", 1, 1, [255, 255, 255, 255]);
        using var ui = new UiHarness(root =>
        {
            s.Box = UiHarness.Place(root, "Box", 0, 0, 100, 100).AddComponent(new Image { Color = Color.Black });
            s.Picture = UiHarness.Place(root, "Picture", 200, 0, 50, 50).AddComponent(new Image { Sprite = new Sprite(texture) });
            s.Label = UiHarness.Place(root, "Label", 0, 200, 300, 50).AddComponent(new Text { Value = "Saron" });
        }, backend: backend);
        ui.Step();
        // Counted after the first step, so that drawing the new scene is not taken for the change
        // under test.
        var before = ui.Host.FramesDrawn;

        // The case "nothing" matches no label and leaves the scene as it is.
        switch (change)
        {
            // Building from a char array gives a different string object with equal text, so a
            // comparison by reference would draw needlessly.
            case "the same text in a new string": s.Label.Value = new string("Saron".ToCharArray()); break;
            case "colour": s.Box.Color = Color.White; break;
            case "position": s.Box.Rect.AnchoredPosition += new System.Numerics.Vector2(1, 0); break;
            case "scale": s.Box.Rect.LocalScale = new System.Numerics.Vector2(1.1f, 1.1f); break;
            case "hidden": s.Box.SceneObject.SetActive(false); break;
            case "text": s.Label.Value = "Bonang"; break;
            // The pixels stay the same here; the mark alone must cause the redraw, since the
            // sprite and its texture are still the same objects.
            case "pixels of a texture": texture.MarkChanged(); break;
            case "clear colour": ui.Host.ClearColor = Color.White; break;
            case "asked for": ui.Host.RequestRedraw(); break;
        }
        ui.Step();
        ui.Step();

        // One frame for the change, and none for the frame after it, which looks the same.
        Assert.Equal(before + (drawn ? 1 : 0), ui.Host.FramesDrawn);
    }

    [Fact]
    public void A_scene_about_to_be_replaced_is_not_drawn_and_the_next_one_is_drawn_in_the_frame_after()
    {
        var backend = new RecordingBackend(1280, 720);
        Text label = null!;
        using var ui = new UiHarness(root => label = UiHarness.Place(root, "Label", 0, 0, 300, 50).AddComponent(new Text { Value = "Saron" }), backend: backend);
        ui.Host.Scenes.Register(new SceneDefinition(2, "Next", scene => UiHarness.Place(scene.Add(new SceneObject("Canvas")), "Label", 0, 0, 300, 50)
            .AddComponent(new Text { Value = "Bonang" })));
        ui.Step();
        var before = ui.Host.FramesDrawn;

        // This change alone would cause a draw. Together with the scene load it must not, or a
        // frame of the old scene with "Gendang" would flash up before the next scene.
        label.Value = "Gendang";
        ui.Host.Scenes.LoadScene(2);
        ui.Step();
        Assert.Equal(before, ui.Host.FramesDrawn);
        // Single also proves that the frame holds exactly one text, so the scenes are not drawn
        // over each other.
        Assert.Equal("Saron", backend.LastFrame.Single(d => d.Text != null).Text);

        ui.Step();
        Assert.Equal(before + 1, ui.Host.FramesDrawn);
        Assert.Equal("Bonang", backend.LastFrame.Single(d => d.Text != null).Text);
    }
}
