using Tirtasona.App;
using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Audio.ByPass;

/// <summary>
/// One playable sound, normally one instrument piece. Each play starts a new stream; a stoppable source fades
/// its earlier streams on a new note and its newest on a stop, and never keeps more than two.
/// </summary>
public sealed class GamelanAudioSource : Component
{
    public GamelanAudioManager? m_bypassAudioManager;
    public string m_audioFile = "";
    public int m_priority = 1;
    public float m_volume = 1;
    public float m_rate = 1;
    public float m_FadeDuration;
    public bool m_playOnAwake;
    public bool m_loop;
    public bool m_stopable;
    private int m_soundId;
    public List<Stream> Streams = new();

    public int SoundId => m_soundId;

    public void Play()
    {
        var v = GameData.Main.MusicVolume;
        StartStream(v, v);
    }

    public void PlayByVolume(float volume) => StartStream(m_volume * volume, m_volume);

    /// <summary>
    /// <see cref="Play"/>, heard from sample <paramref name="sample"/> of the scene's musical clock: the streams it
    /// replaces (faded on a stoppable source, the oldest beyond two on any) end at that sample too. Returns the stream id.
    /// </summary>
    public int PlayAt(long sample)
    {
        var v = GameData.Main.MusicVolume;
        return StartStream(v, v, sample);
    }

    /// <summary>A stoppable source's stream ends at sample <paramref name="sample"/>, fading as <see cref="Stop"/> fades it.</summary>
    public void StopAt(int streamId, long sample)
    {
        if (m_stopable && Streams.Find(s => s.StreamId == streamId) is { } stream)
        {
            EndAt(stream, sample, stream.CurrentVolume * m_FadeDuration);
        }
    }

    /// <summary>Takes back a stream: one not heard yet never sounds, one sounding stops at once.</summary>
    public void Cancel(int streamId)
    {
        if (Streams.RemoveAll(s => s.StreamId == streamId) > 0)
        {
            m_bypassAudioManager?.StopSound(streamId);
        }
    }

    public void Stop()
    {
        if (m_stopable && Streams.Count > 0)
        {
            Streams[^1].isFading = true;
        }
    }

    public void SetVolume(int streamId, float volume) => m_bypassAudioManager?.SetVolume(streamId, volume);

    protected override void Start()
    {
        m_bypassAudioManager = SceneObject.Scene?.FindComponent<GamelanAudioManager>();
        if (string.IsNullOrEmpty(m_audioFile))
        {
            Debug.LogError("Audio file not specified in " + SceneObject.Name);
            return;
        }
        m_soundId = m_bypassAudioManager?.RegisterSoundFile(m_audioFile) ?? -1;
        if (m_playOnAwake)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (!m_stopable || Streams.Count == 0)
        {
            return;
        }

        foreach (var stream in Streams.ToArray())
        {
            if (stream.isFading && StepFade(stream, m_FadeDuration, Time.DeltaTime, m_bypassAudioManager))
            {
                Streams.Remove(stream);
            }
        }
    }

    /// <summary>
    /// A fade that has begun, or a looping note, must not outlive its piece: when the piece leaves the screen the
    /// scene's sound manager finishes those fades, since this source no longer steps. Struck notes ring out.
    /// </summary>
    protected override void OnDisable()
    {
        foreach (var stream in Streams.ToArray())
        {
            if (!m_stopable || !(stream.isFading || m_loop))
            {
                continue;
            }

            stream.isFading = true;
            m_bypassAudioManager?.FinishFade(stream, m_FadeDuration);
            Streams.Remove(stream);
        }
    }

    /// <summary>Lowers a fading stream by one frame's share of the fade; true once it has stopped.</summary>
    internal static bool StepFade(Stream stream, float fadeDuration, float deltaTime, GamelanAudioManager? manager)
    {
        var step = fadeDuration > 0 ? deltaTime / fadeDuration : 1f;
        stream.CurrentVolume = Math.Clamp(stream.CurrentVolume - step, 0f, 1f);
        manager?.SetVolume(stream.StreamId, stream.CurrentVolume);
        if (stream.CurrentVolume > 0)
        {
            return false;
        }

        manager?.StopSound(stream.StreamId);
        return true;
    }

    private int StartStream(float playVolume, float recordedVolume, long? at = null)
    {
        if (m_rate < PlaybackRate.Min)
        {
            m_rate = PlaybackRate.Min;
        }
        else if (m_rate > PlaybackRate.Max)
        {
            m_rate = PlaybackRate.Max;
        }

        if (m_stopable)
        {
            foreach (var s in Streams.ToArray())
            {
                // A note ahead on the clock fades the ones before it from its own sample, not from now.
                if (at is { } sample)
                {
                    EndAt(s, sample, s.CurrentVolume * m_FadeDuration);
                }
                else
                {
                    s.isFading = true;
                }
            }
        }

        var loop = m_loop ? -1 : 0;
        var id = at is { } start
            ? m_bypassAudioManager?.PlaySoundAt(start, m_soundId, playVolume, playVolume, m_priority, loop, m_rate) ?? -1
            : m_bypassAudioManager?.PlaySound(m_soundId, playVolume, playVolume, m_priority, loop, m_rate) ?? -1;
        Streams.Add(new Stream(id, recordedVolume));
        while (Streams.Count > 2)
        {
            if (at is { } sample)
            {
                EndAt(Streams[0], sample, 0);
            }
            else
            {
                m_bypassAudioManager?.StopSound(Streams[0].StreamId);
                Streams.RemoveAt(0);
            }
        }

        return id;
    }

    /// <summary>Leaves a stream's end to the pool, at a sample of the clock: the source no longer steps it.</summary>
    private void EndAt(Stream stream, long sample, float fadeSeconds)
    {
        m_bypassAudioManager?.StopSoundAt(stream.StreamId, sample, fadeSeconds);
        Streams.Remove(stream);
    }
}
