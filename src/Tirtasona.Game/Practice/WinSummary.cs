using System.Globalization;

namespace Tirtasona.Practice;

/// <summary>Fills the win menu's accuracy, grade, counts, best score and accuracy chart from the track's figures whenever the menu is shown.</summary>
public sealed class WinSummary : Component
{
    public const string BestLabel = "Tepat di garis: ";
    public const string OtherLabel = "Kurang tepat: ";
    public const string MissedLabel = "Lewat: ";
    public const string ComboLabel = "Kombo terpanjang: ";
    public const string BestScoreLabel = "Skor terbaik: ";
    public const string NewBestText = "Skor terbaik baru!";

    public TutorialManager? Manager;
    public Text? AccuracyText;
    public Text? GradeText;
    public Text? BestText;
    public Text? OtherText;
    public Text? MissedText;
    public Text? ComboText;
    public Text? BestScoreText;
    public AccuracyChart? Chart;

    protected override void OnEnable()
    {
        if (Manager?.Stats is not { } stats)
        {
            return;
        }

        Set(AccuracyText, Number(stats.Accuracy) + "%");
        Set(GradeText, WinGrade.From(stats.Accuracy));
        Set(BestText, BestLabel + Number(stats.BestCount));
        Set(OtherText, OtherLabel + Number(stats.OtherCount));
        Set(MissedText, MissedLabel + Number(stats.MissedCount));
        Set(ComboText, ComboLabel + Number(stats.LongestCombo));
        // A run in which nothing was played is no score to celebrate: the best stays as it was.
        Set(BestScoreText, Manager.NewBest ? NewBestText : Manager.PreviousBest is { } previous ? BestScoreLabel + Number(previous) : "");
        if (Chart != null)
        {
            Chart.Plays = [.. stats.Plays];
            Chart.Window = Manager.BestWindow;
        }
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Set(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }
}
