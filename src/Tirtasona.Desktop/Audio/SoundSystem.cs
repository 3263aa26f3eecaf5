using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Audio;

/// <summary>
/// The one thing the game wires: a mixer, its output, the sound-pool plugin and the clip player.
/// </summary>
public sealed class SoundSystem : IDisposable
{
    /// <summary>
    /// 1 ms at 48 kHz: the period asked of the sound server. The server keeps two periods and its sink's block
    /// in front of the one being written, so each millisecond here is about three heard: a longer period is heard
    /// in every note's latency, a shorter one costs the idle program more wake-ups.
    /// </summary>
    public const int LowLatencyPeriodFrames = 48;

    /// <summary>What raylib is asked for; it may give a larger period.</summary>
    public const int RaylibPeriodFrames = 256;

    private readonly IAudioOutput output;
    private readonly IAudioLog log;
    private long dropoutsLogged;

    private SoundSystem(Mixer mixer, ClipLibrary library, IAudioOutput output, IAudioLog log)
    {
        Mixer = mixer;
        Library = library;
        this.output = output;
        this.log = log;
        Plugin = new SoundPoolPlugin(mixer, library, log, output.Clock);
        Clips = new ClipPlayer(mixer, library);
    }

    public ISoundPoolPlugin Plugin { get; }

    public IClipPlayer Clips { get; }

    public Mixer Mixer { get; }

    /// <summary>The output's sample clock: the musical clock of every pool instance.</summary>
    public IMusicalClock Clock => output.Clock;

    public ClipLibrary Library { get; }

    /// <summary>Which output is feeding: the sound server, raylib, or game time.</summary>
    public string OutputName => output.Name;

    /// <summary>Frames per mixer call on the chosen output.</summary>
    public int PeriodFrames => output.PeriodFrames;

    /// <summary>What the sound server reports as the delay of the audio written so far, or null on other outputs.</summary>
    public double? OutputLatencyMs => output is PulseStreamOutput p ? p.ServerLatencyMs : null;

    /// <summary>Times the sound server ran dry since the output opened, or null on other outputs.</summary>
    public long? Underruns => output is PulseStreamOutput p ? p.Underruns : null;

    /// <summary>Underruns while a note sounded (gaps a player hears), or null on other outputs.</summary>
    public long? Dropouts => output is PulseStreamOutput p ? p.Dropouts : null;

    /// <summary>Whether the output is resting, paused after a quiet spell (only the sound server's output rests).</summary>
    public bool OutputResting => output is PulseStreamOutput { Resting: true };

    /// <summary>The sound server's buffer now, in periods (it grows after underruns), or null on other outputs.</summary>
    public int? BufferPeriods => output is PulseStreamOutput p ? p.BufferPeriods : null;

    /// <summary>Device callback timing, or null when mixing by game time.</summary>
    public PeriodMeter? Meter => output switch
    {
        PulseStreamOutput p => p.Meter,
        RaylibStreamOutput r => r.Meter,
        _ => null,
    };

    /// <summary>
    /// Opens the sound system. In device mode the sound server is tried first (its period can be
    /// asked for), then raylib's device; with neither, the mixer runs by game time as in headless mode.
    /// A WAV path records the game-time mix; it is ignored (with a line in the log) when a device plays.
    /// </summary>
    public static SoundSystem Open(AudioMode mode, string soundsFolder, string? recordWavPath = null, IAudioLog? log = null,
        int maxVoices = 64, DeviceOutput device = DeviceOutput.Automatic)
    {
        log ??= ConsoleAudioLog.Instance;
        var mixer = new Mixer(maxVoices);
        var library = new ClipLibrary(soundsFolder, log);
        IAudioOutput? opened = null;
        if (mode == AudioMode.Device)
        {
            WarmUp();
            if (device != DeviceOutput.Raylib)
            {
                opened = PulseStreamOutput.TryOpen(mixer, LowLatencyPeriodFrames, log);
            }
            if (opened is null && device != DeviceOutput.SoundServer)
            {
                opened = RaylibStreamOutput.TryOpen(mixer, RaylibPeriodFrames, log);
            }
            if (opened is not null && recordWavPath is not null)
            {
                log.Info("Audio recording needs headless mode; not recording to " + recordWavPath);
            }
        }
        var output = opened ?? new GameTimeOutput(mixer, recordWavPath is null ? null : OpenWav(recordWavPath, log));
        log.Info("Sound output: " + output.Name);
        return new SoundSystem(mixer, library, output, log);
    }

    /// <summary>
    /// The first note would run mixing code the runtime has not compiled yet, on the device's clock: two silent notes,
    /// one resampled, through a mixer of their own compile it before the device opens.
    /// </summary>
    private static void WarmUp()
    {
        var warm = new Mixer(2);
        var clip = new SoundClip(new float[Mixer.BlockFrames]);
        warm.Play(clip, 1, 1, 0, 1);
        warm.Play(clip, 1, 1, 0, 1.5f);
        var buffer = new float[LowLatencyPeriodFrames * Mixer.Channels];
        for (var i = 0; i < 4; i++)
        {
            warm.Render(buffer);
        }
    }

    private static WavWriter? OpenWav(string path, IAudioLog log)
    {
        try
        {
            return new WavWriter(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error("Cannot record audio to " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Call as each frame starts, with its game time, so the clock maps game time to what is heard.</summary>
    public void AlignGameTime(double gameTime) => output.AlignGameTime(gameTime);

    /// <summary>Call once per frame, after the frame's updates, with the frame's game time; a no-op on a device.</summary>
    public void AdvanceGameTime(double seconds)
    {
        output.AdvanceGameTime(seconds);
        LogDropouts();
    }

    /// <summary>Each dropout goes into the log as the frame after it ends, with the buffer it taught.</summary>
    private void LogDropouts()
    {
        if (Dropouts is { } n && n != dropoutsLogged)
        {
            dropoutsLogged = n;
            var periods = BufferPeriods ?? 0;
            log.Info(FormattableString.Invariant(
                $"Sound dropout: the sound server ran dry while a note sounded ({n} so far); its buffer is now {periods} periods ({periods * PeriodFrames * 1000.0 / Mixer.SampleRate:0.#} ms)"));
        }
    }

    /// <summary>Closes the device or finishes the WAV file.</summary>
    public void Dispose() => output.Dispose();
}
