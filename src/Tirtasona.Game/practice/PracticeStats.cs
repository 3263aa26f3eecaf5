using System.Numerics;

namespace Tirtasona.Practice;

/// <summary>What the win menu tells beyond the score: pieces played in their best window, the others, and the points over song time.</summary>
public sealed class PracticeStats
{
    private readonly List<Vector2> points = new();

    public int BestCount { get; private set; }
    public int OtherCount { get; private set; }

    /// <summary>(song time in seconds, score reached then), in the order the points arrived.</summary>
    public IReadOnlyList<Vector2> Points => points;

    public void CountPiece(bool best)
    {
        if (best)
        {
            BestCount++;
        }
        else
        {
            OtherCount++;
        }
    }

    public void AddPoint(float songTime, int score) => points.Add(new Vector2(songTime, score));
}
