using System.Globalization;
using Tirtasona.Engine;

namespace Tirtasona.Practice;

/// <summary>
/// How late the player's plays arrive (a slow screen or sound device), in milliseconds from −100 to +100, kept in
/// the preference store under its own key. The practice track moves its best window by it.
/// </summary>
public static class TimingOffsetSetting
{
    public const string PreferenceKey = "TimingOffsetMs";
    public const int Limit = 100;

    public static int Milliseconds
    {
        get => int.TryParse(GameHost.Current.Preferences.GetString(PreferenceKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms)
            ? Math.Clamp(ms, -Limit, Limit)
            : 0;
        set => GameHost.Current.Preferences.SetString(PreferenceKey, Math.Clamp(value, -Limit, Limit).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>"+20 ms", "0 ms", "−35 ms".</summary>
    public static string Text(int ms) => (ms > 0 ? "+" : ms < 0 ? "−" : "") + Math.Abs(ms).ToString(CultureInfo.InvariantCulture) + " ms";
}
