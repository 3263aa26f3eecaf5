using System.Globalization;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>
/// Shows how much of a field's character limit is used ("463/500") once the text comes near it, so that a field that
/// stops taking characters never does so silently; at the limit the count takes <see cref="FullColor"/>.
/// </summary>
public sealed class CharacterCounter : Component
{
    public InputField? Field { get; set; }

    public Text? Label { get; set; }

    /// <summary>The count shows from this many characters before the limit on.</summary>
    public int ShowWithin { get; set; } = 50;

    public Color FullColor { get; set; } = new(0.9f, 0.3f, 0.25f);

    private Color restColor;

    protected override void Awake()
    {
        restColor = Label?.Color ?? restColor;
        Field?.OnValueChanged.AddPersistentListener(_ => Refresh());
        Refresh();
    }

    public void Refresh()
    {
        if (Field is not { CharacterLimit: > 0 } field || Label == null)
        {
            return;
        }

        var length = field.Text.Length;
        var near = length >= field.CharacterLimit - ShowWithin;
        Label.SceneObject.SetActive(near);
        Label.Value = near ? string.Create(CultureInfo.InvariantCulture, $"{length}/{field.CharacterLimit}") : "";
        Label.Color = length >= field.CharacterLimit ? FullColor : restColor;
    }
}
