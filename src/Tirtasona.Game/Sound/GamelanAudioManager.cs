using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Audio.ByPass;

/// <summary>
/// The only code that talks to the sound-pool plugin: one instance per scene with instruments, created when
/// the scene starts and destroyed with it. Wherever the platform offers the plugin, the bridge uses it.
/// </summary>
public sealed class GamelanAudioManager : Component
{
    private readonly List<(Stream Stream, float Duration)> orphanFades = new();
    private ISoundPoolInstance? audioBypassInstance;

    public bool HasInstance => audioBypassInstance != null;

    /// <summary>The clock of what this scene sounds: the pool's sample clock, or game time where there is no pool.</summary>
    public IMusicalClock Clock => audioBypassInstance?.Clock ?? GameTimeClock.Instance;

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

        return Started(audioBypassInstance.Play(soundId, leftVolume, rightVolume, priority, loop, rate), soundId);
    }

    /// <summary>As <see cref="PlaySound"/>, heard from sample <paramref name="sample"/> of <see cref="Clock"/>.</summary>
    public int PlaySoundAt(long sample, int soundId, float leftVolume, float rightVolume, int priority, int loop, float rate) =>
        audioBypassInstance == null ? -1 : Started(audioBypassInstance.PlayAt(sample, soundId, leftVolume, rightVolume, priority, loop, rate), soundId);

    public void StopSound(int streamId) => audioBypassInstance?.Stop(streamId);

    /// <summary>Ends a stream at sample <paramref name="sample"/> of <see cref="Clock"/>, fading over the seconds given.</summary>
    public void StopSoundAt(int streamId, long sample, float fadeSeconds) => audioBypassInstance?.StopAt(streamId, sample, fadeSeconds);

    public void SetVolume(int streamId, float Volume) => audioBypassInstance?.SetVolume(streamId, Volume);

    private static int Started(int stream, int soundId)
    {
        if (stream == -1)
        {
            Debug.LogWarning("PlaySound id=" + soundId + " failed");
        }

        return stream;
    }

    /// <summary>Takes over the fade of a stream whose source has left the screen and steps it to silence.</summary>
    public void FinishFade(Stream stream, float fadeDuration) => orphanFades.Add((stream, fadeDuration));

    protected override void Update()
    {
        for (var i = orphanFades.Count - 1; i >= 0; i--)
        {
            var (stream, duration) = orphanFades[i];
            if (GamelanAudioSource.StepFade(stream, duration, Time.DeltaTime, this))
            {
                orphanFades.RemoveAt(i);
            }
        }
    }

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
