/*
 * Selects which MixerCommand fields the mixer reads while draining its queue.
 */
namespace Tirtasona.Desktop.Audio;

internal enum MixerCommandKind
{
    Play,
    Stop,
    SetVolume,
    StopOwner,
}
