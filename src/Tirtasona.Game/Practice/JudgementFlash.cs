namespace Tirtasona.Practice;

/// <summary>
/// The judgement of the last play ("Tepat!", "Kurang tepat", "Lewat"), shown beside the lanes at the hit line, clear
/// of the falling pieces; it rises a little and fades out, and a new play shows afresh.
/// </summary>
public sealed class JudgementFlash : Component
{
    public const float LifeTime = 0.7f;
    public const float Rise = 28;

    public TutorialManager? Manager;
    public Color BestColor = Color.White;
    public Color OtherColor = Color.White;
    public Color MissedColor = Color.White;

    private Text? text;
    private float baseY;
    private double shownAt = double.NegativeInfinity;
    private Color color;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        baseY = Rect.AnchoredPosition.Y;
        if (Manager != null)
        {
            Manager.Judged += OnJudged;
        }
    }

    protected override void OnDestroy()
    {
        if (Manager != null)
        {
            Manager.Judged -= OnJudged;
        }
    }

    protected override void Update()
    {
        if (text == null || text.Value.Length == 0)
        {
            return;
        }

        var age = (float)(Host.Time - shownAt) / LifeTime;
        if (age >= 1)
        {
            text.Value = "";
            Rect.AnchoredPosition = Rect.AnchoredPosition with { Y = baseY };
            return;
        }

        // Full strength for the first third, then a fade: the word is read before it goes.
        var fade = age < 0.33f ? 1 : 1 - (age - 0.33f) / 0.67f;
        text.Color = color.WithAlpha(color.A * fade);
        Rect.AnchoredPosition = Rect.AnchoredPosition with { Y = baseY + Rise * age };
    }

    private void OnJudged(int lane, PlayJudgement judgement)
    {
        if (text == null)
        {
            return;
        }

        color = judgement switch
        {
            PlayJudgement.Best => BestColor,
            PlayJudgement.Other => OtherColor,
            _ => MissedColor,
        };
        text.Value = judgement.Text();
        text.Color = color;
        Rect.AnchoredPosition = Rect.AnchoredPosition with { Y = baseY };
        shownAt = Host.Time;
    }
}
