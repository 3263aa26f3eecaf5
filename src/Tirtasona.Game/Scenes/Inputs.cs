using Tirtasona.App;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes;

/// <summary>The program's sliders and text fields, in its colours.</summary>
public static class Inputs
{
    /// <summary>A slider of a volume setting, one of <paramref name="settingSliders"/>, showing the stored value whenever it appears.</summary>
    public static Slider VolumeSlider(SceneObject parent, string name, List<Slider> settingSliders, Action<float> setter)
    {
        var slider = Slider(parent, name, setter);
        slider.SceneObject.AddComponent<ShowsStoredVolume>();
        settingSliders.Add(slider);
        return slider;
    }

    /// <summary>A 0..1 slider whose value changes go to the setter.</summary>
    public static Slider Slider(SceneObject parent, string name, Action<float> onChanged)
    {
        var o = new SceneObject(name, parent);
        var slider = o.AddComponent(new Slider
        {
            TrackColor = Palette.WoodDark,
            FillColor = Palette.Bronze,
            HandleColor = Palette.BronzeLight,
        });
        slider.OnValueChanged.AddPersistentListener(v => onChanged(v));
        return slider;
    }

    public static InputField Input(SceneObject parent, string name, string placeholder, int limit, bool multiLine = false)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent(new InputField
        {
            Placeholder = placeholder,
            CharacterLimit = limit,
            MultiLine = multiLine,
            Color = Palette.Cream,
            TextColor = Palette.WoodDark,
            PlaceholderColor = Palette.BronzeDark.WithAlpha(0.7f),
            FocusOutlineColor = Palette.Gold,
            CornerRadius = 12,
            FontSize = 24,
            Padding = 14,
        });
    }
}
