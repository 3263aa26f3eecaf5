using Tirtasona.App;
using Tirtasona.Instruments;

namespace Tirtasona.Practice;

/// <summary>
/// The song played along on the practised instrument, softer than the player's strikes: each piece's note sounds
/// when the piece reaches the line, on the track's time, so a slower speed slows it with the pieces. A strike in a
/// piece's window takes the note over: the guide's copy is left out, or stopped when it has begun.
/// </summary>
public sealed class GuideTrack : Component
{
    /// <summary>The guide's level against the player's strikes at the same music volume.</summary>
    public const float Level = 0.4f;

    /// <summary>A note further behind than this (after a stalled frame) is left out rather than heard late.</summary>
    public const double MostLate = 0.1;

    public TutorialManager? Manager;
    public Gamelan? Gamelan;

    private readonly List<Note> notes = new();
    private readonly Dictionary<TutorialTrackPiece, Note> byPiece = new();
    private int next;
    private bool on = true;

    /// <summary>Whether the guide plays; turning it off stops the notes it is sounding.</summary>
    public bool On
    {
        get => on;
        set
        {
            if (on == value)
            {
                return;
            }

            on = value;
            if (!on)
            {
                foreach (var note in notes)
                {
                    Silence(note);
                }
            }
        }
    }

    /// <summary>The player struck this piece in its window: the guide does not sound its note as well.</summary>
    public void Yield(TutorialTrackPiece piece)
    {
        if (byPiece.TryGetValue(piece, out var note))
        {
            note.Yielded = true;
            Silence(note);
        }
    }

    protected override void Awake() => on = GuideSetting.On;

    protected override void Start()
    {
        if (Manager == null)
        {
            return;
        }

        foreach (var piece in Manager.Pieces.OrderBy(p => p.LineTime))
        {
            var note = new Note(piece);
            notes.Add(note);
            byPiece[piece] = note;
        }
    }

    protected override void Update()
    {
        if (Manager is not { IsRunning: true, Paused: false } m)
        {
            return;
        }

        var now = m.TrackTime;
        for (; next < notes.Count && notes[next].Piece.LineTime <= now; next++)
        {
            var note = notes[next];
            if (on && !note.Yielded && now - note.Piece.LineTime <= MostLate)
            {
                note.Stream = Sound(note.Piece.Lane);
            }
        }
    }

    private int Sound(int lane)
    {
        if (Gamelan == null || lane < 0 || lane >= Gamelan.SoundClips.Count)
        {
            return -1;
        }

        var source = Gamelan.SoundClips[lane];
        var volume = GameData.Main.MusicVolume * Level;
        return source.m_bypassAudioManager?.PlaySound(source.SoundId, volume, volume, source.m_priority, 0, source.m_rate) ?? -1;
    }

    private void Silence(Note note)
    {
        if (note.Stream < 0 || Gamelan == null || note.Piece.Lane >= Gamelan.SoundClips.Count)
        {
            return;
        }

        Gamelan.SoundClips[note.Piece.Lane].m_bypassAudioManager?.StopSound(note.Stream);
        note.Stream = -1;
    }

    private sealed class Note(TutorialTrackPiece piece)
    {
        public TutorialTrackPiece Piece { get; } = piece;
        public int Stream { get; set; } = -1;
        public bool Yielded { get; set; }
    }
}
