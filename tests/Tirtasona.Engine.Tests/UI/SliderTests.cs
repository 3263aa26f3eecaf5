/*
 * Checks how a Slider turns clicks, drags, wheel turns and assignments into a value, and when it
 * raises OnValueChanged. Build places a 400 by 40 slider in a UiHarness and records the raised
 * values in a list, which the tests compare with the slider's final value. The listener is added
 * after the harness's first frames, so the list holds only what the test itself causes. The caller
 * owns the returned harness and disposes it.
 */
using Tirtasona.Engine.Core;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.UI;

[Collection("GameHost")]
public sealed class SliderTests
{
    private static (UiHarness ui, Slider slider, List<float> raised) Build(int width = 1280, int height = 720)
    {
        Slider slider = null!;
        var ui = new UiHarness(root =>
        {
            var obj = UiHarness.Place(root, "MusicVolumeSlider", 0, 0, 400, 40);
            slider = obj.AddComponent<Slider>();
        }, width, height);
        var raised = new List<float>();
        slider.OnValueChanged.AddListener(raised.Add);
        return (ui, slider, raised);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1000, 1000)]
    public void Click_at_the_middle_gives_a_half_and_raises_once(int width, int height)
    {
        var (ui, slider, raised) = Build(width, height);
        using var _ = ui;
        ui.Click(ui.At(slider.SceneObject));
        // The window sizes change the scale and the shape of the canvas, yet the middle must stay
        // a half because At converts through the host.
        Assert.Equal(0.5f, slider.Value, 2);
        Assert.Single(raised);
        Assert.Equal(slider.Value, raised[0]);
    }

    [Fact]
    public void Dragging_follows_the_pointer_and_stops_at_the_ends()
    {
        var (ui, slider, raised) = Build();
        using var _ = ui;
        var obj = slider.SceneObject;
        // The handle's centre travels between half a handle (20 units) from each end of the 400-unit track.
        ui.Drag(ui.At(obj, 0.1f), ui.At(obj, 0.05f + 0.9f * 0.75f));
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(2, raised.Count);
        ui.Drag(ui.At(obj, 0.5f), ui.At(obj, 1.5f));
        Assert.Equal(1f, slider.Value);
        ui.Drag(ui.At(obj, 0.5f), ui.At(obj, -3f));
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Setting_raises_only_on_a_real_change()
    {
        var (ui, slider, raised) = Build();
        using var _ = ui;
        slider.Value = 0.4f;
        slider.Value = 0.4f;
        // 7 is clamped to 1 and raises. The 1 that follows is no change, and NaN raises nothing.
        slider.Value = 7;
        slider.Value = 1;
        slider.Value = float.NaN;
        slider.SetValueWithoutNotify(0.2f);
        Assert.Equal([0.4f, 1f], raised);
        Assert.Equal(0.2f, slider.Value);
    }

    [Fact]
    public void Wheel_nudges_within_a_range()
    {
        var (ui, slider, raised) = Build();
        using var _ = ui;
        slider.MinValue = 10;
        slider.MaxValue = 20;
        // The value is pulled up from 0 to the new minimum without an event, as the final count of
        // two, one for each wheel turn, shows.
        Assert.Equal(10, slider.Value);
        ui.Wheel(ui.At(slider.SceneObject), 2);
        Assert.Equal(11, slider.Value, 3);
        ui.Wheel(ui.At(slider.SceneObject), -50);
        Assert.Equal(10, slider.Value);
        slider.Interactable = false;
        // On an interactable slider this click would give (360 - 20) / 360 of the range, about
        // 19.4.
        ui.Click(ui.At(slider.SceneObject, 0.9f));
        Assert.Equal(10, slider.Value);
        Assert.Equal(2, raised.Count);
    }
}
