using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Audio;

/// <summary>
/// One scene's sound pool: its own sound ids, streams in the shared mixer. Main thread only;
/// every call returns at once.
/// </summary>
public sealed class SoundPoolInstance : ISoundPoolInstance
{
    private readonly Mixer mixer;
    private readonly ClipLibrary library;
    private readonly IAudioLog log;
    private readonly int owner;
    private readonly List<SoundClip?> sounds = [];
    private bool destroyed;

    internal SoundPoolInstance(Mixer mixer, ClipLibrary library, IAudioLog log, IMusicalClock clock, int owner)
    {
        this.mixer = mixer;
        this.library = library;
        this.log = log;
        this.owner = owner;
        Clock = clock;
    }

    /// <summary>The output's sample clock, whose samples are the mixer's output frames.</summary>
    public IMusicalClock Clock { get; }

    /// <summary>Sound ids start at 1. A file that fails to load still gets an id, whose plays answer −1.</summary>
    public int Register(string fileName)
    {
        if (destroyed)
        {
            return -1;
        }
        sounds.Add(library.Load(fileName ?? ""));
        return sounds.Count;
    }

    /// <summary>Priority is accepted for the call's shape; when voices run out the oldest stream is taken instead.</summary>
    public int Play(int soundId, float leftVolume, float rightVolume, int priority, int loop, float rate) =>
        PlayAt(0, soundId, leftVolume, rightVolume, priority, loop, rate);

    public int PlayAt(long sample, int soundId, float leftVolume, float rightVolume, int priority, int loop, float rate)
    {
        if (destroyed || soundId < 1 || soundId > sounds.Count || sounds[soundId - 1] is not { } clip)
        {
            return -1;
        }
        var id = mixer.PlayAt(sample, clip, leftVolume, rightVolume, loop, rate, owner);
        if (id < 0)
        {
            log.Error("Sound pool command queue is full; play of sound id " + soundId + " dropped");
        }
        return id;
    }

    public void Stop(int streamId)
    {
        if (!destroyed)
        {
            mixer.Stop(streamId);
        }
    }

    public void StopAt(int streamId, long sample, float fadeSeconds)
    {
        if (!destroyed)
        {
            var fade = float.IsFinite(fadeSeconds) ? Math.Clamp(fadeSeconds, 0f, 60f) : 0f;
            mixer.StopAt(streamId, sample, (int)(fade * Mixer.SampleRate));
        }
    }

    public void SetVolume(int streamId, float volume)
    {
        if (!destroyed)
        {
            mixer.SetVolume(streamId, volume);
        }
    }

    public void Destroy()
    {
        if (destroyed)
        {
            return;
        }
        destroyed = true;
        sounds.Clear();
        mixer.StopOwner(owner);
    }
}
