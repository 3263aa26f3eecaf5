/*
 * Builds one settings row whose switch starts from KeyLabelSetting.Shown and writes each later
 * change back to it; y is the row's top, from which the texts and the switch are offset.
 */
using Tirtasona.Instruments;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Instruments;

/// <summary>The settings row that shows or hides the keyboard keys on the instruments' pieces.</summary>
public static class KeyLabelToggle
{
    public static Toggle Build(SceneObject panel, float y)
    {
        Controls.Label(panel, "ShowKeyLabelsLabel", "Huruf Tombol", 24, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(48, y, 340, 32);
        Controls.Label(panel, "ShowKeyLabelsHint", "Tampilkan tombol papan ketik di alat musik", 18, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft)
            .TopLeft(48, y + 30, 380, 26);
        var toggle = new SceneObject("ShowKeyLabels", panel).AddComponent(new Toggle
        {
            OffColor = Palette.WoodDark,
            OnColor = Palette.Bronze,
            KnobColor = Palette.Cream,
        });
        // Set without notifying and before the listener is attached, so showing the stored state
        // does not write it back.
        toggle.SetIsOnWithoutNotify(KeyLabelSetting.Shown);
        toggle.OnValueChanged.AddPersistentListener(shown => KeyLabelSetting.Shown = shown);
        toggle.TopLeft(440, y + 8, 72, 38);
        return toggle;
    }
}
