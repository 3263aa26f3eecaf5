/*
 * Selects how the mixer applies each queued command.
 */
namespace Tirtasona.Desktop.Audio;

internal enum MixerCommandKind
{
    Play,
    Stop,
    /// <summary>
    /// Takes effect at once if its frame is already mixed.
    /// </summary>
    StopAt,
    SetVolume,
    StopOwner,
}
