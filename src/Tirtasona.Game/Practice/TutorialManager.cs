using System.Globalization;
using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Platform;
using Tirtasona.Instruments;
using Tirtasona.Scenes;
using Tirtasona.Scenes.Practice;
using Tirtasona.Songs;

namespace Tirtasona.Practice;

/// <summary>
/// The practice track: turns the handed-over song into falling pieces, one lane per instrument piece, judges
/// every play of the instrument against the first piece of its lane and shows the win menu once the track is empty.
/// </summary>
public sealed class TutorialManager : Component, IPracticeTrack
{
    /// <summary>A lane's pieces are made in the order they fall: the first is the next to judge.</summary>
    private const int NextToJudge = 0;

    public const float FinishDelay = 1;
    public const float PlayableViewportHeight = 0.85f;

    /// <summary>A note later than this in its song would take longer than any practice to fall: it is left out.</summary>
    public const float LatestNoteTime = 6 * 60 * 60;

    public const string NoNotesText = "Lagu ini belum memiliki nada untuk dimainkan.";
    public const string NoPlayableNotesText = "Nada lagu ini tidak dapat dimainkan: waktu atau bilahnya tidak dikenali.";

    public SceneObject? TrackContent;
    public RectTransform? TrackPushLine;
    public Template? TrackPiece;
    public SceneObject? WinMenu;
    public SceneObject? PauseMenu;
    public ViewportCamera? MainCamera;
    public List<int> ColoredPieceIdx = new();
    public List<Sprite> ColoredPieceNormalSprite = new();
    public List<Sprite> ColoredPieceBestSprite = new();
    public List<Text> ScoreTexts = new();
    public Text? WinMenuSongNameText;

    /// <summary>Where the pieces' floating points start: beside the lanes, so they never cover a falling piece.</summary>
    public RectTransform? ScoreSpot;

    /// <summary>The song's name at the top of the track.</summary>
    public Text? SongTitleText;

    /// <summary>The notice shown instead of a track when the song has nothing to play, and its text.</summary>
    public SceneObject? NothingToPlayMenu;
    public Text? NothingToPlayText;

    /// <summary>Counts and the points curve shown on the win menu; they never change the score.</summary>
    public PracticeStats? Stats;

    /// <summary>The scene's sounds: the track runs on their musical clock, and the guide and the count-in play through them.</summary>
    public GamelanAudioManager? Sounds;

    /// <summary>The song played along on the practised instrument, which gives way to the player's strikes in the window.</summary>
    public GuideTrack? Guide;

    /// <summary>Each judged piece: its lane and how it was played. The judgement texts and the combo listen.</summary>
    public event Action<int, PlayJudgement>? Judged;

    /// <summary>The song's best scores; kept when the win menu shows.</summary>
    public BestScores? Scores { get; private set; }

    /// <summary>The best score for this song before this run, and whether this run beat it.</summary>
    public int? PreviousBest { get; private set; }

    public bool NewBest { get; private set; }

    /// <summary>True once a play has taken a piece off: a run that only watched the pieces fall offers no best score.</summary>
    public bool AnythingPlayed { get; private set; }

    /// <summary>Seconds after the lead-in at which the first and the last note reach the line (0 for an empty track).</summary>
    public float FirstNoteTime { get; private set; }

    public float LastNoteTime { get; private set; }

    /// <summary>The speed the song is practised at, in percent of its recorded tempo.</summary>
    public int SpeedPercent { get; private set; } = 100;

    /// <summary>Song seconds per second of the track: a slower tempo spreads the pieces, they fall as fast as ever.</summary>
    public float Speed => SpeedPercent / 100f;

    public Tutorial? CurrentTutorial;
    public int Score;
    public float OneSecDis = 100;
    public float StartPos = 500;
    public List<TutorialTrackPiece> Pieces = new();
    private bool generated;
    private long startSample;
    private long pausedAtSample;
    private long pausedSamples;
    private double offsetSeconds;
    private float pieceHeight = TutorialTrackPiece.DefaultPieceHeight;

    /// <summary>True while plays are judged: from the end of track generation to the finish.</summary>
    public bool IsRunning => generated;

    /// <summary>The clock the track runs on: the musical clock of the scene's sounds (game time where there are none).</summary>
    public IMusicalClock Clock => Sounds?.Clock ?? GameTimeClock.Instance;

    /// <summary>
    /// Seconds of the track as heard now (or at the input being handled), stopped while paused: 0 when the pieces
    /// start, negative before that while a slow count-in needs more time than the lead-in gives.
    /// </summary>
    public double TrackTime => Clock.Seconds((Paused ? pausedAtSample : Clock.Now()) - startSample - pausedSamples);

    /// <summary>The sample of the musical clock on which a track time is heard, while the track runs on from now.</summary>
    public long SampleOf(double trackTime) => startSample + pausedSamples + Clock.Samples(trackTime);

    /// <summary>The track's time at which the play being handled now is judged: as much earlier as plays arrive late.</summary>
    public double JudgedTrackTime => TrackTime - offsetSeconds;

    /// <summary>Track seconds from the start until the first count of the count-in, when the count-in needs them.</summary>
    public double PreRoll { get; private set; }

    /// <summary>Track seconds per count of the count-in: the song's beat at the practice speed.</summary>
    public double CountSeconds { get; private set; } = 1;

    /// <summary>The track time of the note the count-in leads to: the first piece, or the count song's first note.</summary>
    public float CountTo { get; private set; }

    public static void RemoveDuplicateSound(ref List<Tutorial.TutorialNode> Sounds)
    {
        var seen = new HashSet<Tutorial.TutorialNode>(ReferenceEqualityComparer.Instance);
        var unique = new List<Tutorial.TutorialNode>(Sounds.Count);
        foreach (var node in Sounds)
        {
            if (seen.Add(node))
            {
                unique.Add(node);
            }
        }

        Sounds = unique;
    }

    public void PlaySound(int Id)
    {
        if (!generated || Lane(Id) is not { } lane || lane.ChildCount <= PracticeScene.LanePieces)
        {
            return;
        }

        var container = lane.GetChild(PracticeScene.LanePieces);
        if (container.ChildCount == 0)
        {
            return;
        }

        var judged = container.GetChild(NextToJudge);
        var track = judged.GetComponent<TutorialTrackPiece>();
        track?.CatchUp();
        if (track is { TakenOff: true })
        {
            return;
        }

        if (MainCamera != null && MainCamera.ScreenToViewportPoint(judged.Rect.WorldRect.Center).Y >= PlayableViewportHeight)
        {
            return;
        }

        RemovePiece(judged);
        if (!judged.IsDestroyed)
        {
            track?.Push();
        }
    }

    public void RemovePiece(SceneObject piece)
    {
        var track = piece.IsDestroyed ? null : piece.GetComponent<TutorialTrackPiece>();
        // A piece taken off twice in one frame (played, then falling through before its destruction) scores once.
        var onTrack = track != null && Pieces.Remove(track);
        if (Pieces.Count == 0)
        {
            Invoke(Finish, FinishDelay);
        }

        if (onTrack)
        {
            track!.TakenOff = true;
            if (!track.Paused)
            {
                var judgement = track.FellThrough ? PlayJudgement.Missed : track.InBestWindow ? PlayJudgement.Best : PlayJudgement.Other;
                AnythingPlayed |= judgement != PlayJudgement.Missed;
                Stats?.Count(new PiecePlay(track.SongTime, track.FellThrough ? null : track.Early, judgement));
                if (judgement == PlayJudgement.Best)
                {
                    Guide?.Yield(track);
                }

                Judged?.Invoke(piece.Parent?.Parent?.SiblingIndex ?? -1, judgement);
            }

            track.SpawnFX();
        }
        SceneObject.Destroy(piece);
    }

    public void AddScore(int score)
    {
        Score += score;
        var text = Score.ToString(CultureInfo.InvariantCulture);
        foreach (var t in ScoreTexts)
        {
            t.Value = text;
        }
    }

    /// <summary>True from a pause until the resume: the track stands still.</summary>
    public bool Paused { get; private set; }

    public void Pause()
    {
        if (!Paused)
        {
            pausedAtSample = Clock.Now();
        }

        Paused = true;
        PauseMenu?.SetActive(true);
        foreach (var piece in Pieces)
        {
            piece.Paused = true;
        }
    }

    public void Resume()
    {
        if (Paused)
        {
            pausedSamples += Clock.Now() - pausedAtSample;
        }

        Paused = false;
        PauseMenu?.SetActive(false);
        foreach (var piece in Pieces)
        {
            piece.Paused = false;
        }
    }

    public void Exit()
    {
        GameData.Main.FromOtherMenu = true;
        GameData.Main.AutoOpenGameMenu = true;
        GameData.SaveData();
        Host.Scenes.LoadScene(SceneIndex.Main);
    }

    /// <summary>The pause panel's tempo: the song starts again at it.</summary>
    public void RestartAtSpeed(int percent)
    {
        if (TutorialMigrate.Main is { } migrate)
        {
            migrate.SpeedPercent = PracticeSpeeds.Clamp(percent);
        }

        PlayAgain();
    }

    /// <summary>Starts the same song again: the hand-over still holds it.</summary>
    public void PlayAgain()
    {
        if (Host.Scenes.ActiveScene is { } scene)
        {
            Host.Scenes.LoadScene(scene.BuildIndex);
        }
    }

    public void PlayClickSound() => SoundPlayer.Play(SoundType.Click);

    /// <summary>The best window's edges in seconds before and after a piece's centre crosses the line, for the track's pieces.</summary>
    public (float Early, float Late) BestWindow => TutorialTrackPiece.WindowSeconds(pieceHeight, OneSecDis);

    /// <summary>Seconds from the start of the track until song time 0 reaches the hit line.</summary>
    public float LeadIn => (StartPos - (TrackPushLine?.AnchoredPosition.Y ?? 0)) / OneSecDis;

    protected override void Awake()
    {
        GameData.Main = new GameData();
        GameData.LoadData();
        CurrentTutorial = TutorialMigrate.Main?.SelectedTutorial;
        SpeedPercent = PracticeSpeeds.Clamp(TutorialMigrate.Main?.SpeedPercent ?? 100);
        if (CurrentTutorial == null)
        {
            Debug.LogWarning("No song was handed over to the practice track; the track stays empty");
        }

        CurrentTutorial ??= new Tutorial();
        Scores = BestScores.Load(Host.Folders.PersistentData);
        PreviousBest = Scores.Best(CurrentTutorial, SpeedPercent);
        GenerateTrack(CurrentTutorial);
        foreach (var text in new[] { WinMenuSongNameText, SongTitleText })
        {
            if (text != null)
            {
                text.Value = CurrentTutorial.Name;
            }
        }
    }

    private void GenerateTrack(Tutorial tutorial)
    {
        FirstNoteTime = float.MaxValue;
        LastNoteTime = 0;
        // Plays that arrive late (a slow screen or sound) are judged as much earlier; the pieces are drawn where the clock puts them.
        offsetSeconds = TimingOffsetSetting.Milliseconds / 1000.0;
        var linePos = TrackPushLine?.AnchoredPosition.Y ?? 0;
        var leadIn = LeadIn;
        foreach (var node in tutorial.Sounds)
        {
            // A note that cannot be laid out is left off the track rather than drawn at a wrong time or lane.
            if (!SongTime.TryParse(node.T, out var t))
            {
                Debug.LogWarning($"Practice track: note time \"{node.T}\" is not a number; the note is left out");
                continue;
            }
            if (t > LatestNoteTime)
            {
                Debug.LogWarning($"Practice track: note time \"{node.T}\" is too late to be played; the note is left out");
                continue;
            }
            if (TrackPiece == null || Lane(node.Id) is not { ChildCount: > PracticeScene.LanePieces } lane)
            {
                Debug.LogWarning($"Practice track: no lane for piece {node.Id}; the note is left out");
                continue;
            }
            var obj = TrackPiece.Instantiate(lane.GetChild(PracticeScene.LanePieces));
            var songTime = t;
            t /= Speed;
            var piece = obj.GetComponent<TutorialTrackPiece>()!;
            piece.Track = this;
            piece.Lane = node.Id;
            pieceHeight = piece.PieceHeight;
            piece.LineTime = leadIn + t;
            Pieces.Add(piece);
            var k = ColoredPieceIdx.IndexOf(node.Id);
            if (k >= 0 && k < ColoredPieceNormalSprite.Count && k < ColoredPieceBestSprite.Count)
            {
                if (obj.GetComponent<Image>() is { } image)
                {
                    image.Sprite = ColoredPieceNormalSprite[k];
                }

                piece.NormalSprite = ColoredPieceNormalSprite[k];
                piece.BestSprite = ColoredPieceBestSprite[k];
            }
            piece.SongTime = songTime;
            piece.ScoreSpot = ScoreSpot;
            piece.LinePos = linePos;
            piece.OneSecDis = OneSecDis;
            FirstNoteTime = Math.Min(FirstNoteTime, t);
            LastNoteTime = Math.Max(LastNoteTime, t);
        }
        if (Pieces.Count == 0)
        {
            FirstNoteTime = 0;
        }

        // A slow song's four counts may need longer than the lead-in: the track then starts that much before its pieces
        // move. Each piece starts StartPos + t × OneSecDis high, higher by as much.
        var countSong = TutorialMigrate.Main?.CountSong ?? tutorial;
        CountSeconds = CountIn.CountSeconds(countSong, Speed);
        CountTo = countSong == tutorial ? FirstNoteTime : countSong.Sounds.Select(n => SongTime.ParseOrZero(n.T)).DefaultIfEmpty(0).Min() / Speed;
        PreRoll = Math.Max(0, CountIn.Counts * CountSeconds + CountIn.FirstCountAfter - leadIn - CountTo);
        startSample = TutorialMigrate.Main?.StartSample ?? Clock.Now() + Clock.Samples(PreRoll);
        foreach (var piece in Pieces)
        {
            piece.Rect.AnchoredPosition = new(0, linePos + (float)((piece.LineTime + PreRoll) * OneSecDis));
        }

        generated = true;
        if (Pieces.Count == 0)
        {
            ShowNothingToPlay(tutorial.Sounds.Count > 0);
        }
    }

    /// <summary>
    /// An empty track would wait forever. A song without notes keeps its running empty track; a song whose notes
    /// could not be laid out is over at once, as nothing can be judged. Both say so and offer the way back.
    /// </summary>
    private void ShowNothingToPlay(bool notesLeftOut)
    {
        if (notesLeftOut)
        {
            generated = false;
        }

        if (NothingToPlayText != null)
        {
            NothingToPlayText.Value = notesLeftOut ? NoPlayableNotesText : NoNotesText;
        }

        NothingToPlayMenu?.SetActive(true);
    }

    private SceneObject? Lane(int id) => TrackContent != null && id >= 0 && id < TrackContent.ChildCount ? TrackContent.GetChild(id) : null;

    private void Finish()
    {
        if (generated && AnythingPlayed && Scores != null && CurrentTutorial != null)
        {
            NewBest = Scores.Offer(CurrentTutorial, SpeedPercent, Score);
        }

        generated = false;
        WinMenu?.SetActive(true);
    }
}
