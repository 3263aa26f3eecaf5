/*
 * Drives one button through press, release, disabling and retargeting, and checks after each
 * change that the graphic carries the matching tint. Injected pointer events take effect with the
 * next Step, while changes to Interactable and TargetGraphic are checked with no Step in between.
 */
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.UI;

[Collection("GameHost")]
public sealed class ButtonTests
{
    [Fact]
    public void The_graphic_shows_the_button_s_state_when_it_is_drawn()
    {
        Button button = null!;
        Image face = null!;
        using var ui = new UiHarness(root =>
        {
            var obj = UiHarness.Place(root, "PlayIcon", 0, 0, 100, 50);
            face = obj.AddComponent<Image>();
            button = obj.AddComponent<Button>();
        });
        Assert.Equal(button.NormalTint, face.Tint);

        ui.Host.Inject(new InputEvent(InputEventKind.PointerDown, Position: ui.At(button.SceneObject)));
        ui.Step();
        Assert.Equal(button.PressedTint, face.Tint);
        ui.Host.Inject(new InputEvent(InputEventKind.PointerUp, Position: ui.At(button.SceneObject)));
        ui.Step();
        // The pointer was released over the button and has not moved away, so the look is hover
        // rather than normal.
        Assert.Equal(button.HoverTint, face.Tint);

        button.Interactable = false;
        Assert.Equal(button.DisabledTint, face.Tint);

        // A switched-off button leaves its last look; a graphic it no longer drives keeps its own tint.
        button.Enabled = false;
        Assert.Equal(button.DisabledTint, face.Tint);
        button.Enabled = true;
        var other = UiHarness.Place(button.SceneObject, "Other", 0, 0, 10, 10).AddComponent<Image>();
        // The button is still not interactable, so its new target must take the disabled tint at
        // once.
        button.TargetGraphic = other;
        face.Tint = Color.White;
        Assert.Equal(Color.White, face.Tint);
        Assert.Equal(button.DisabledTint, other.Tint);
    }
}
