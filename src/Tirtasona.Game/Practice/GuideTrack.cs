using Tirtasona.App;
using Tirtasona.Instruments;

namespace Tirtasona.Practice;

/// <summary>
/// The song played along on the practised instrument, softer than the player's strikes: each piece's note is heard
/// on the sample at which the piece reaches the line, so a slower speed slows it with the pieces. A strike in a
/// piece's window takes the note over: the guide's copy is left out, or fades at once when it has begun.
/// </summary>
public sealed class GuideTrack : Component
{
    /// <summary>The guide's level against the player's strikes at the same music volume.</summary>
    public const float Level = 0.4f;

    public TutorialManager? Manager;
    public Gamelan? Gamelan;

    private readonly TrackCues cues = new();
    private readonly Dictionary<TutorialTrackPiece, TrackCues.Cue> byPiece = new();
    private bool on = true;
    private bool held;

    /// <summary>Whether the guide plays; turning it off takes back the notes asked for and not heard yet.</summary>
    public bool On
    {
        get => on;
        set
        {
            if (on != value && !value && Manager?.Sounds is { } sounds)
            {
                cues.TakeBack(sounds);
            }

            on = value;
        }
    }

    /// <summary>The player struck this piece in its window: the guide does not sound its note as well.</summary>
    public void Yield(TutorialTrackPiece piece)
    {
        if (byPiece.TryGetValue(piece, out var cue) && Manager?.Sounds is { } sounds)
        {
            cues.Drop(cue, sounds);
        }
    }

    protected override void Awake() => on = GuideSetting.On;

    protected override void Start()
    {
        if (Manager == null || Gamelan == null)
        {
            return;
        }

        var volume = GameData.Main.MusicVolume * Level;
        foreach (var piece in Manager.Pieces)
        {
            if (piece.Lane >= 0 && piece.Lane < Gamelan.SoundClips.Count)
            {
                byPiece[piece] = cues.Add(piece.LineTime, Gamelan.SoundClips[piece.Lane].SoundId, volume);
            }
        }
    }

    protected override void Update()
    {
        if (Manager is not { IsRunning: true, Sounds: { } sounds } m)
        {
            return;
        }

        if (m.Paused)
        {
            if (!held)
            {
                cues.TakeBack(sounds);
            }

            held = true;
            return;
        }

        held = false;
        if (on)
        {
            cues.Ask(m, sounds, Host.DeltaTime);
        }
    }
}
