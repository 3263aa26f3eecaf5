/*
 * Checks that a Toggle flips on each click and reports its new state, and that silent, repeated or
 * disabled changes report nothing. The toggle starts off, and a listener collects the reported
 * states.
 */
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.UI;

[Collection("GameHost")]
public sealed class ToggleTests
{
    [Fact]
    public void Click_flips_and_reports_the_new_state()
    {
        Toggle toggle = null!;
        using var ui = new UiHarness(root => toggle = UiHarness.Place(root, "PrivateRoomToggle", 0, 0, 80, 40).AddComponent<Toggle>());
        var raised = new List<bool>();
        toggle.OnValueChanged.AddListener(raised.Add);

        ui.Click(ui.At(toggle.SceneObject));
        ui.Click(ui.At(toggle.SceneObject));
        ui.Click(ui.At(toggle.SceneObject));
        Assert.True(toggle.IsOn);
        Assert.Equal([true, false, true], raised);

        // This really changes the state from on to off, but silently; the assignment after it
        // changes nothing, so the count stays at three.
        toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = false;
        toggle.Interactable = false;
        ui.Click(ui.At(toggle.SceneObject));
        Assert.False(toggle.IsOn);
        Assert.Equal(3, raised.Count);
    }
}
