namespace Tirtasona.Engine.Audio;

/// <summary>
/// The platform's sound-pool plugin class: the static side of the plugin, which makes instances.
/// A platform without a plugin offers none (Platform.SoundPool is null).
/// </summary>
public interface ISoundPoolPlugin
{
    /// <summary>"createInstance": prepares a pool for many overlapping streams. Null when no pool can be made.</summary>
    ISoundPoolInstance? CreateInstance(object? activity);
}
