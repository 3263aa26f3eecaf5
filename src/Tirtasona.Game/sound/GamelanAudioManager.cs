using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Audio.ByPass;

/// <summary>
/// The only code that talks to the sound-pool plugin: one instance per scene with instruments, created when
/// the scene starts and destroyed with it. Wherever the platform offers the plugin, the bridge uses it.
/// </summary>
public sealed class GamelanAudioManager : Component
{
    private ISoundPoolInstance? audioBypassInstance;

    public bool HasInstance => audioBypassInstance != null;

    public int RegisterSoundFile(string soundFile)
    {
        if (audioBypassInstance == null)
        {
            return -1;
        }

        var id = audioBypassInstance.Register(soundFile);
        Debug.Log("Registered " + soundFile + " as ID " + id);
        return id;
    }

    /// <summary>Sounds stay registered for the life of the plugin instance.</summary>
    public void UnregisterSound(int soundId)
    {
    }

    public int PlaySound(int soundId, float leftVolume, float rightVolume, int priority, int loop, float rate)
    {
        if (audioBypassInstance == null)
        {
            return -1;
        }

        var stream = audioBypassInstance.Play(soundId, leftVolume, rightVolume, priority, loop, rate);
        if (stream != -1)
        {
            return stream;
        }

        Debug.LogWarning("PlaySound id=" + soundId + " failed");
        return -1;
    }

    public void StopSound(int streamId) => audioBypassInstance?.Stop(streamId);

    public void SetVolume(int streamId, float Volume) => audioBypassInstance?.SetVolume(streamId, Volume);

    protected override void Awake()
    {
        if (Host.Platform.SoundPool is not { } plugin)
        {
            return;
        }
        // The desktop has no activity to hand over; its pool needs none.
        audioBypassInstance = plugin.CreateInstance(null);
    }

    protected override void OnDestroy()
    {
        if (audioBypassInstance == null)
        {
            return;
        }

        Debug.Log("Shutting down SoundPool");
        audioBypassInstance.Destroy();
        audioBypassInstance = null;
    }
}
