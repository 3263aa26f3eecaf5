namespace Tirtasona.Desktop.Audio;

/// <summary>Which device output to use in device mode.</summary>
public enum DeviceOutput
{
    /// <summary>The sound server when it answers (its period can be asked for), else raylib's device.</summary>
    Automatic,

    /// <summary>Only the sound server.</summary>
    SoundServer,

    /// <summary>Only raylib's audio stream (the fallback path, kept selectable for measurement).</summary>
    Raylib,
}
