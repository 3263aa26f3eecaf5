using System.Globalization;

namespace Tirtasona.Practice;

/// <summary>The run of best-window plays, shown from the second one on; any other play or a miss ends it.</summary>
public sealed class ComboCounter : Component
{
    public const string Label = "Kombo ";

    public TutorialManager? Manager;

    private Text? text;

    protected override void Awake()
    {
        text = GetComponent<Text>();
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

    private void OnJudged(int lane, PlayJudgement judgement)
    {
        if (text != null && Manager?.Stats is { } stats)
        {
            text.Value = stats.Combo >= 2 ? Label + stats.Combo.ToString(CultureInfo.InvariantCulture) : "";
        }
    }
}
