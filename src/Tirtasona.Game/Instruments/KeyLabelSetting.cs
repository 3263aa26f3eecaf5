using Tirtasona.Engine;

namespace Tirtasona.Instruments;

/// <summary>Whether pieces show their keyboard key, kept in the preference store under its own key.</summary>
public static class KeyLabelSetting
{
    public const string PreferenceKey = "ShowKeyLabels";

    public static bool Shown
    {
        get => GameHost.Current.Preferences.GetString(PreferenceKey) != "0";
        set => GameHost.Current.Preferences.SetString(PreferenceKey, value ? "1" : "0");
    }
}
