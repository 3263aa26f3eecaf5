namespace Tirtasona.Multiplayer;

/// <summary>
/// How long after its strike another player's note is played here, chosen from how late that player's notes
/// arrived: the target is the smallest delay that would have held 99 % of the last 200 on time, from 10 to 150 ms.
/// The delay rises to a higher target at once but comes down to a lower one gently (a two-hundredth of the way,
/// at least a tenth of a millisecond, a note), and starts at twice the round trip between the two players when that
/// is known (four times the one-way time on average: room for its jitter, and little on a quiet network), else at
/// the most: every change of the delay
/// moves the notes after it, so small steps keep the rhythm, and a delay that waits a little longer after a spike
/// holds the next one too.
/// Lateness is a note's arrival minus its strike, both on this copy's clock, in microseconds.
/// </summary>
public sealed class PlayoutDelay
{
    public const int Kept = 200;
    public const int OnTimePercent = 99;
    public const long Least = 10_000;
    public const long Most = 150_000;
    public const long LeastFall = 100;
    public const int FallShare = 200;

    private readonly long[] lateness = new long[Kept];
    private readonly long[] sorted = new long[Kept];
    private int count;
    private int next;

    /// <summary>The least delay that would have held 99 % of the last notes on time.</summary>
    public long Target { get; private set; } = Least;

    /// <summary>The delay for the next note, in microseconds.</summary>
    public long Delay { get; private set; } = Most;

    /// <summary>Where the delay starts, until the first note is heard.</summary>
    public void StartAt(long delay)
    {
        if (count == 0)
        {
            Delay = Math.Clamp(delay, Least, Most);
        }
    }

    public void Add(long late)
    {
        lateness[next] = late;
        next = (next + 1) % Kept;
        count = Math.Min(count + 1, Kept);
        var kept = sorted.AsSpan(0, count);
        lateness.AsSpan(0, count).CopyTo(kept);
        kept.Sort();
        var held = (count * OnTimePercent + 99) / 100;
        Target = Math.Clamp(kept[held - 1], Least, Most);
        var above = Delay - Target;
        Delay = above <= 0 ? Target : Delay - Math.Max(Math.Min(LeastFall, above), above / FallShare);
    }
}
