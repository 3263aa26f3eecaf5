using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Changes;

/// <summary>
/// The order in which one list's children reach the streams when several servers number them: each number is given out
/// before its write commits, and writes commit in no one order, so a child is held until every number before it is
/// committed or known failed (the list's watermark). While any change is held, every change waits: one batch can settle
/// numbers on both sides of a held child, and the child must still go before the ones after it. A child's first change is
/// the one whose batch gave out its number.
/// </summary>
internal sealed class ListOrder(NodePath list, long watermark)
{
    // Numbers past the watermark already committed or failed, as ranges by first number.
    private readonly SortedDictionary<long, long> settledPast = [];
    private readonly List<Held> held = [];
    private long arrivals;

    public NodePath List { get; } = list;

    /// <summary>Every number up to this one is committed or failed, and its changes were handed on.</summary>
    public long Watermark { get; private set; } = watermark;

    /// <summary>Some number past the watermark is settled while one before it is not.</summary>
    public bool HasGap => settledPast.Count > 0 || held.Count > 0;

    /// <summary>The numbers <paramref name="first"/> to <paramref name="last"/> are committed or failed.</summary>
    public void Settle(long first, long last)
    {
        if (last <= Watermark)
        {
            return;
        }
        first = Math.Max(first, Watermark + 1);
        settledPast[first] = Math.Max(last, settledPast.GetValueOrDefault(first, last));
        while (settledPast.Count > 0 && settledPast.First() is var (start, end) && start <= Watermark + 1)
        {
            settledPast.Remove(start);
            Watermark = Math.Max(Watermark, end);
        }
    }

    /// <summary>Whether a change to child <paramref name="number"/> must wait: its number is past the watermark, or changes wait that may go before it.</summary>
    public bool MustWait(long number) => number > Watermark || held.Count > 0;

    /// <param name="first">The change came in the batch that gave out <paramref name="number"/>: it comes before the others to that child.</param>
    public void Hold(long number, bool first, TreeChange change)
    {
        held.Add(new Held(number, first, arrivals++, change));
    }

    /// <summary>Hands on the held changes the watermark passed, by number, each child's first change first.</summary>
    public void Release(Action<TreeChange> deliver)
    {
        if (held.Count == 0 || held.TrueForAll(h => h.Number > Watermark))
        {
            return;
        }
        var ready = held.FindAll(h => h.Number <= Watermark);
        held.RemoveAll(h => h.Number <= Watermark);
        ready.Sort((a, b) => a.Number != b.Number ? a.Number.CompareTo(b.Number) : a.First != b.First ? b.First.CompareTo(a.First) : a.Arrival.CompareTo(b.Arrival));
        foreach (var item in ready)
        {
            deliver(item.Change);
        }
    }

    private readonly record struct Held(long Number, bool First, long Arrival, TreeChange Change);
}
