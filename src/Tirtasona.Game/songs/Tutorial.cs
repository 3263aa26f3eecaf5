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

    public void InsertSound(int SId, string time) => Sounds.Add(new TutorialNode { Id = SId, T = time });

    public void InsertStopSound(int SId, string time) => StopSounds.Add(new TutorialNode { Id = SId, T = time });

    /// <summary>One note event: the piece's position and the time in seconds as "F3" text.</summary>
    public sealed class TutorialNode
    {
        public int Id;
        public string T = "";
    }
}
