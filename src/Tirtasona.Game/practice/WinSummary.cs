/*
 * Runs each time the component is enabled: OnEnable reads the manager's Stats and writes them to
 * whichever of the two texts and the chart are assigned. Without a manager or stats it returns
 * early and leaves what they last showed.
 */
using System.Globalization;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.UI;

namespace Tirtasona.Practice;

/// <summary>Fills the win menu's counts and chart from the track's figures whenever the menu is shown.</summary>
public sealed class WinSummary : Component
{
    public const string BestLabel = "Tepat di garis: ";
    public const string OtherLabel = "Kurang tepat: ";

    public TutorialManager? Manager;
    public Text? BestText;
    public Text? OtherText;
    public ScoreChart? Chart;

    protected override void OnEnable()
    {
        if (Manager?.Stats is not { } stats)
        {
            return;
        }

        if (BestText != null)
        {
            BestText.Value = BestLabel + stats.BestCount.ToString(CultureInfo.InvariantCulture);
        }

        if (OtherText != null)
        {
            OtherText.Value = OtherLabel + stats.OtherCount.ToString(CultureInfo.InvariantCulture);
        }

        if (Chart != null)
        {
            // The spread fills a new collection, so points the track gains later stay off the
            // chart until the next enabling.
            Chart.Points = [.. stats.Points];
        }
    }
}
