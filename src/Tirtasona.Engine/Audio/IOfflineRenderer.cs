namespace Tirtasona.Engine.Audio;

/// <summary>Mixes notes into a sound file without a device, for exporting a performance.</summary>
public interface IOfflineRenderer
{
    /// <summary>Renders the notes at their times into a 48 kHz WAV file at the path.</summary>
    void RenderToWav(IReadOnlyList<RenderEvent> events, string wavPath);
}
