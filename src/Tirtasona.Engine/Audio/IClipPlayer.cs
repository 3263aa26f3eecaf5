namespace Tirtasona.Engine.Audio;

/// <summary>The engine's own audio players (interface clicks), played on the audio device.</summary>
public interface IClipPlayer
{
    /// <summary>Plays a sound file from the assets folder once, at the given volume (0..1).</summary>
    void PlayOneShot(string assetFile, float volume);
}
