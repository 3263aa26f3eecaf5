using Tirtasona.Engine;

namespace Tirtasona.Practice;

/// <summary>Whether the practice track plays the song along with the player, kept in the preference store under its own key; on unless turned off.</summary>
public static class GuideSetting
{
    public const string PreferenceKey = "PracticeGuide";

    public static bool On
    {
        get => GameHost.Current.Preferences.GetString(PreferenceKey) != "0";
        set => GameHost.Current.Preferences.SetString(PreferenceKey, value ? "1" : "0");
    }
}
