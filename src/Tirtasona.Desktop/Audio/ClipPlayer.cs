using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Audio;

/// <summary>Interface clicks: one-shot plays of files in the sounds folder, through the same mixer as the pool.</summary>
public sealed class ClipPlayer(Mixer mixer, ClipLibrary library) : IClipPlayer
{
    /// <summary>A bare file name inside the sounds folder; a missing or refused file is logged by the library and skipped.</summary>
    public void PlayOneShot(string assetFile, float volume)
    {
        if (library.Load(assetFile ?? "") is { } clip)
        {
            mixer.Play(clip, volume, volume, loop: 0, rate: 1f);
        }
    }
}
