using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Audio;

/// <summary>The desktop's sound-pool plugin: every instance plays through the one shared mixer.</summary>
public sealed class SoundPoolPlugin : ISoundPoolPlugin
{
    /// <summary>Owner tag 0 belongs to the interface clips; pool instances count up from 1.</summary>
    private int lastOwner;
    private readonly Mixer mixer;
    private readonly ClipLibrary library;
    private readonly IAudioLog log;
    private readonly IMusicalClock clock;

    /// <param name="clock">The output's sample clock; without one, game time.</param>
    public SoundPoolPlugin(Mixer mixer, ClipLibrary library, IAudioLog? log = null, IMusicalClock? clock = null)
    {
        this.mixer = mixer;
        this.library = library;
        this.log = log ?? ConsoleAudioLog.Instance;
        this.clock = clock ?? GameTimeClock.Instance;
    }

    /// <summary>Always yields an instance on the desktop; the activity is not needed here.</summary>
    public ISoundPoolInstance? CreateInstance(object? activity) =>
        new SoundPoolInstance(mixer, library, log, clock, ++lastOwner);
}
