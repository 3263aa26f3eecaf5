using Tirtasona.App;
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

    private void StartStream(float playVolume, float recordedVolume)
    {
        if (m_rate < 0.5f)
        {
            m_rate = 0.5f;
        }
        else if (m_rate > 2.0f)
        {
            m_rate = 2.0f;
        }

        if (m_stopable)
        {
            foreach (var s in Streams)
            {
                s.isFading = true;
            }
        }

        var id = m_bypassAudioManager?.PlaySound(m_soundId, playVolume, playVolume, m_priority, m_loop ? -1 : 0, m_rate) ?? -1;
        Streams.Add(new Stream(id, recordedVolume));
        while (Streams.Count > 2)
        {
            m_bypassAudioManager?.StopSound(Streams[0].StreamId);
            Streams.RemoveAt(0);
        }
    }
}
