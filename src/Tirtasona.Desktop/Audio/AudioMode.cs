namespace Tirtasona.Desktop.Audio;

public enum AudioMode
{
    /// <summary>Play on the machine's audio device; falls back to game-time mixing when there is none.</summary>
    Device,

    /// <summary>No device at all: mix by game time into nothing or into a WAV file.</summary>
    Headless,
}
