namespace Tirtasona.Practice;

/// <summary>
/// One note of the practised song falling down its lane: it opens its best window at the hit line, hands the
/// judgement to the next piece once the window closes, and takes itself off the track when it falls through.
/// </summary>
public sealed class TutorialTrackPiece : Component
{
    public const int BestScore = 25;
    public const int OtherScore = 10;

    /// <summary>The lowest the floating points start above the line: clear of the lane's key below it and its judgement just above.</summary>
    public const float ScoreAboveLine = 92;

    public Sprite? NormalSprite;
    public Sprite? BestSprite;
    public float OneSecDis = 100;
    public float LinePos = 100;
    public Template? DestroyFX;
    public Template? ScoreFX;
    public Template? ErrorFX;
    public bool Paused;
    private RectTransform rect = null!;
    private Image? image;
    private const float PieceHeight = 18;
    private bool BestPos;
    private TutorialManager? manager;
    private double movedAt;

    public bool InBestWindow => BestPos;

    /// <summary>The note's time in the song, in seconds of the song.</summary>
    public float SongTime;

    /// <summary>How long the best window stays open after a piece reaches the line, in seconds of a track that moves <paramref name="oneSecDis"/> a second.</summary>
    public static float BestWindowSeconds(float oneSecDis) => (PieceHeight + 5) / oneSecDis;

    /// <summary>How far the piece still is from its line, in seconds of the track: positive before it, negative past it.</summary>
    public float Early => (rect.AnchoredPosition.Y - LinePos) / OneSecDis;

    /// <summary>Set by the controller once the piece has left the track, so it neither moves nor scores again.</summary>
    internal bool TakenOff { get; set; }

    /// <summary>True once the piece fell past the line unplayed: it is counted as missed, though it still scores.</summary>
    public bool FellThrough { get; private set; }

    /// <summary>Takes the piece off after a play, but only while it is in its best window.</summary>
    public void Push()
    {
        if (BestPos && !Paused)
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

        var points = BestPos ? BestScore : OtherScore;
        if (DestroyFX != null)
        {
            PlaceAtPiece(DestroyFX.Instantiate(container));
        }

        if (ScoreFX != null)
        {
            var score = ScoreFX.Instantiate(container);
            PlaceAtPiece(score);
            // A piece taken at or under the line would put its points over the lane's key and its judgement.
            score.Rect.AnchoredPosition = score.Rect.AnchoredPosition with { Y = Math.Max(score.Rect.AnchoredPosition.Y, LinePos + ScoreAboveLine) };
            if (score.GetComponent<Text>() is { } text)
            {
                text.Value = "+" + points;
            }
        }
        Manager()?.AddScore(points);
    }

    protected override void Awake()
    {
        rect = Rect;
        image = GetComponent<Image>();
        Show(NormalSprite);
        movedAt = Host.Time;
    }

    protected override void Update() => MoveTo(Host.Time);

    /// <summary>Moves the piece to where it is now: a play between frames is judged at its own time, not the frame's.</summary>
    internal void CatchUp() => MoveTo(Host.Time);

    private void MoveTo(double time)
    {
        var dt = (float)(time - movedAt);
        movedAt = time;
        if (Paused || TakenOff || dt <= 0)
        {
            return;
        }

        var position = rect.AnchoredPosition;
        rect.AnchoredPosition = position with { Y = position.Y - OneSecDis * dt };

        if (rect.AnchoredPosition.Y <= LinePos && !BestPos)
        {
            BestPos = true;
            Show(BestSprite);
        }
        if (rect.AnchoredPosition.Y <= LinePos - PieceHeight - 5 && BestPos)
        {
            BestPos = false;
            Show(NormalSprite);
            SceneObject.SetAsLastSibling();
        }
        if (rect.AnchoredPosition.Y < LinePos - PieceHeight - 20)
        {
            FallThrough();
        }
    }

    private void FallThrough()
    {
        FellThrough = true;
        if (ErrorFX != null && SceneObject.Parent?.Parent is { ChildCount: > 0 } lane)
        {
            var error = ErrorFX.Instantiate(lane.GetChild(0), 0);
            error.Rect.AnchoredPosition = new(0, LinePos);
        }
        Manager()?.RemovePiece(SceneObject);
        SceneObject.Destroy(SceneObject);
    }

    private void Show(Sprite? sprite)
    {
        if (image != null)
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
