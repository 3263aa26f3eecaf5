namespace Tirtasona.Practice;

/// <summary>
/// What the practice screen and the win menu tell beyond the score: pieces played in their best window, played
/// outside it and missed, the run of best-window plays, and how each piece was played. They never change the score.
/// </summary>
public sealed class PracticeStats
{
    private readonly List<PiecePlay> plays = new();

    public int BestCount { get; private set; }
    public int OtherCount { get; private set; }
    public int MissedCount { get; private set; }

    /// <summary>Best-window plays in a row since the last other play or miss.</summary>
    public int Combo { get; private set; }

    public int LongestCombo { get; private set; }

    public int Total => BestCount + OtherCount + MissedCount;

    /// <summary>Whole percent of the pieces played in their best window; 0 before any piece.</summary>
    public int Accuracy => Total == 0 ? 0 : (int)Math.Round(100.0 * BestCount / Total, MidpointRounding.AwayFromZero);

    /// <summary>Every piece that left the track, in the order they left it.</summary>
    public IReadOnlyList<PiecePlay> Plays => plays;

    public void Count(PiecePlay play)
    {
        plays.Add(play);
        switch (play.Judgement)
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
}
