using System.Numerics;

namespace Tirtasona.Practice;

/// <summary>
/// What the practice screen and the win menu tell beyond the score: pieces played in their best window, played
/// outside it and missed, the run of best-window plays, and the points over song time. They never change the score.
/// </summary>
public sealed class PracticeStats
{
    private readonly List<Vector2> points = new();

    public int BestCount { get; private set; }
    public int OtherCount { get; private set; }
    public int MissedCount { get; private set; }

    /// <summary>Best-window plays in a row since the last other play or miss.</summary>
    public int Combo { get; private set; }

    public int LongestCombo { get; private set; }

    public int Total => BestCount + OtherCount + MissedCount;

    /// <summary>Whole percent of the pieces played in their best window; 0 before any piece.</summary>
    public int Accuracy => Total == 0 ? 0 : (int)Math.Round(100.0 * BestCount / Total, MidpointRounding.AwayFromZero);

    /// <summary>(song time in seconds, score reached then), in the order the points arrived.</summary>
    public IReadOnlyList<Vector2> Points => points;

    public void Count(PlayJudgement judgement)
    {
        switch (judgement)
        {
            case PlayJudgement.Best:
                BestCount++;
                Combo++;
                LongestCombo = Math.Max(LongestCombo, Combo);
                return;
            case PlayJudgement.Other:
                OtherCount++;
                break;
            default:
                MissedCount++;
                break;
        }

        Combo = 0;
    }

    public void AddPoint(float songTime, int score) => points.Add(new Vector2(songTime, score));
}
