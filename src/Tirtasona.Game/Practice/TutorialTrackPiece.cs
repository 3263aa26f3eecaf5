using Tirtasona.Scenes.Practice;

namespace Tirtasona.Practice;

/// <summary>
/// One note of the practised song falling down its lane. It is where the track's time puts it, and it is in its
/// best window while it touches the hit line: from its leading edge reaching the line's top to its trailing edge
/// leaving the line's foot. Once the window has closed it hands the judgement to the next piece of its lane, and
/// it takes itself off the track when it falls through.
/// </summary>
public sealed class TutorialTrackPiece : Component
{
    public const int BestScore = 25;
    public const int OtherScore = 10;

    /// <summary>A piece 18 units high at 100 units a second is in its window from 90 ms before its centre crosses the line to 140 ms after.</summary>
    public const float DefaultPieceHeight = 18;

    /// <summary>How thick the hit line is drawn, down from its height: a piece touches the line over this depth too.</summary>
    public const float LineThickness = 5;

    /// <summary>How far below the line a piece has fallen through, beyond its own height.</summary>
    public const float FallThroughDepth = 20;

    /// <summary>The lowest the floating points start above the line when they start at the piece: clear of the lane's key below it.</summary>
    public const float ScoreAboveLine = 92;

    public Sprite? NormalSprite;
    public Sprite? BestSprite;
    public float OneSecDis = 100;
    public float LinePos = 100;

    /// <summary>The height of the piece's drawn body in track units (its picture's halo lies outside it).</summary>
    public float PieceHeight = DefaultPieceHeight;

    public Template? DestroyFX;
    public Template? ScoreFX;

    /// <summary>Where the floating points start, beside the lanes; at the piece itself when there is none.</summary>
    public RectTransform? ScoreSpot;

    public Template? ErrorFX;
    public bool Paused;
    private RectTransform rect = null!;
    private Image? image;
    private TutorialManager? manager;

    /// <summary>The track the piece belongs to; set by the controller that lays it out, so no piece searches the scene for it.</summary>
    internal TutorialManager? Track { set => manager = value; }
    private bool passed;
    private double judgedAt = double.NegativeInfinity;

    /// <summary>The note's time in the song, in seconds of the song.</summary>
    public float SongTime;

    /// <summary>The instrument piece the note is for: the piece's lane.</summary>
    public int Lane;

    /// <summary>The track's time, in seconds, at which the piece's centre is on the line's top.</summary>
    public double LineTime;

    /// <summary>The window's edges around the centre's crossing, in seconds of a track that moves <paramref name="oneSecDis"/> a second.</summary>
    public static (float Early, float Late) WindowSeconds(float pieceHeight, float oneSecDis) =>
        (pieceHeight / 2 / oneSecDis, (pieceHeight / 2 + LineThickness) / oneSecDis);

    /// <summary>True while the piece, where it stood at the judged time, touches the line.</summary>
    public bool InBestWindow => !passed && Touches(HeightAt(judgedAt));

    /// <summary>How far the piece was from its line at the judged time, in seconds of the track: positive before it, negative past it.</summary>
    public float Early => (float)(LineTime - judgedAt);

    /// <summary>Set by the controller once the piece has left the track, so it neither moves nor scores again.</summary>
    internal bool TakenOff { get; set; }

    /// <summary>True once the piece fell past the line unplayed: it is counted as missed, though it still scores.</summary>
    public bool FellThrough { get; private set; }

    /// <summary>Takes the piece off after a play, but only while it is in its best window.</summary>
    public void Push()
    {
        if (InBestWindow && !Paused)
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    public void SpawnFX()
    {
        if (Paused)
        {
            return;
        }

        var container = SceneObject.Parent;
        if (container == null)
        {
            return;
        }

        var points = InBestWindow ? BestScore : OtherScore;
        // A piece that fell through keeps its points but is not celebrated: the miss shows at the line.
        if (!FellThrough)
        {
            Celebrate(container, points);
        }

        Manager()?.AddScore(points);
    }

    protected override void Awake()
    {
        rect = Rect;
        image = GetComponent<Image>();
        Show(NormalSprite);
    }

    protected override void Update() => CatchUp();

    /// <summary>Moves the piece to where the track's time puts it now: a play between frames is judged at its own time.</summary>
    internal void CatchUp()
    {
        if (Paused || TakenOff || Manager() is not { } m)
        {
            return;
        }

        var drawn = HeightAt(m.TrackTime);
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = drawn };
        Show(!passed && Touches(drawn) ? BestSprite : NormalSprite);

        judgedAt = m.JudgedTrackTime;
        var judged = HeightAt(judgedAt);
        if (!passed && judged + PieceHeight / 2 < LinePos - LineThickness)
        {
            passed = true;
            SceneObject.SetAsLastSibling();
        }
        if (judged < LinePos - PieceHeight - FallThroughDepth)
        {
            FallThrough();
        }
    }

    private float HeightAt(double trackTime) => LinePos + (float)((LineTime - trackTime) * OneSecDis);

    private bool Touches(float height) => height - PieceHeight / 2 <= LinePos && height + PieceHeight / 2 >= LinePos - LineThickness;

    private void Celebrate(SceneObject container, int points)
    {
        if (DestroyFX != null)
        {
            PlaceAtPiece(DestroyFX.Instantiate(container));
        }

        if (ScoreFX != null)
        {
            if (ScoreSpot != null)
            {
                // One place shows one play's points at a time: the newest replaces the one before.
                foreach (var older in ScoreSpot.Owner.Children.ToArray())
                {
                    SceneObject.Destroy(older);
                }
            }

            var score = ScoreFX.Instantiate(ScoreSpot?.Owner ?? container);
            if (ScoreSpot == null)
            {
                PlaceAtPiece(score);
                // A piece taken at or under the line would put its points over the lane's key.
                score.Rect.AnchoredPosition = score.Rect.AnchoredPosition with { Y = Math.Max(score.Rect.AnchoredPosition.Y, LinePos + ScoreAboveLine) };
            }
            else
            {
                score.Rect.AnchorMin = score.Rect.AnchorMax = new(0.5f, 0.5f);
                score.Rect.AnchoredPosition = default;
            }

            if (score.GetComponent<Text>() is { } text)
            {
                text.Value = "+" + points;
            }
        }
    }

    private void FallThrough()
    {
        FellThrough = true;
        if (ErrorFX != null && SceneObject.Parent?.Parent is { ChildCount: > 0 } lane)
        {
            var error = ErrorFX.Instantiate(lane.GetChild(PracticeScene.LaneEffects), 0);
            error.Rect.AnchoredPosition = new(0, LinePos);
        }
        Manager()?.RemovePiece(SceneObject);
        SceneObject.Destroy(SceneObject);
    }

    private void Show(Sprite? sprite)
    {
        if (image != null && image.Sprite != sprite)
        {
            image.Sprite = sprite;
        }
    }

    /// <summary>Puts an effect where the piece is, on the same anchors of the same container.</summary>
    private void PlaceAtPiece(SceneObject effect)
    {
        effect.Rect.AnchorMin = rect.AnchorMin;
        effect.Rect.AnchorMax = rect.AnchorMax;
        effect.Rect.AnchoredPosition = rect.AnchoredPosition;
    }

    /// <summary>The scene's one practice controller, looked up once: a search walks the whole track.</summary>
    private TutorialManager? Manager() => manager ??= Host.Scenes.ActiveScene?.FindComponent<TutorialManager>();
}
