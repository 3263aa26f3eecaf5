using Tirtasona.Instruments;

namespace Tirtasona.Songs;

/// <summary>
/// A song: a named, timed list of note starts and note stops on one kind of instrument.
/// Built-in songs come from the instrument's texts; the user's songs each live in one file.
/// </summary>
public sealed class Tutorial
{
    public string Name = "";
    public GamelanType Instrument = GamelanType.Saron;
    public string SystemPath = "";

    /// <summary>Marks a built-in song at run time; it never goes into a file.</summary>
    [NonSerialized]
    public bool IsDefault = true;

    public float Speed = 1;
    public List<TutorialNode> Sounds = new();
    public List<TutorialNode> StopSounds = new();

    // The time of the last event with the lists and counts it was worked out for. Events are only ever appended,
    // and the song list asks every song for its length on each rebuild: reading every event's time each time
    // costs more than the rest of the rebuild. Being private, it never goes into a file.
    private (List<TutorialNode>? Sounds, int SoundCount, List<TutorialNode>? Stops, int StopCount, float Seconds) lastEvent;

    /// <summary>The time in seconds of the song's last start or stop, 0 for a song without events.</summary>
    public float LastEventSeconds()
    {
        if (lastEvent.Sounds != Sounds || lastEvent.SoundCount != Sounds.Count || lastEvent.Stops != StopSounds || lastEvent.StopCount != StopSounds.Count)
        {
            lastEvent = (Sounds, Sounds.Count, StopSounds, StopSounds.Count, Math.Max(Last(Sounds), Last(StopSounds)));
        }

        return lastEvent.Seconds;
    }

    public void InsertSound(int SId, string time) => Sounds.Add(new TutorialNode { Id = SId, T = time });

    public void InsertStopSound(int SId, string time) => StopSounds.Add(new TutorialNode { Id = SId, T = time });

    private static float Last(List<TutorialNode> nodes)
    {
        var last = 0f;
        foreach (var n in nodes)
        {
            last = Math.Max(last, SongTime.ParseOrZero(n.T));
        }

        return last;
    }

    /// <summary>One note event: the piece's position and the time in seconds as "F3" text.</summary>
    public sealed class TutorialNode
    {
        public int Id;
        public string T = "";
    }
}
