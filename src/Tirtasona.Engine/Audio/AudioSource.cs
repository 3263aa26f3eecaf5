using Tirtasona.Engine.Core;

namespace Tirtasona.Engine.Audio;

/// <summary>The engine's audio player: plays its clip on the audio device at its volume.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }

    /// <summary>How many times this player has started its clip (a player is reused, not duplicated).</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }

        PlayCount++;
        Host.Platform.Clips?.PlayOneShot(Clip.FileName, Math.Clamp(Volume, 0f, 1f));
    }

    protected override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }
}
