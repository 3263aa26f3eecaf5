using System.Diagnostics;

namespace Tirtasona.OnlineBench;

/// <summary>One player of the rooms benchmark, whichever client it runs.</summary>
internal interface INotePlayer
{
    int Number { get; }

    /// <summary>In its room, and the room is full as far as it knows.</summary>
    bool Seated { get; }

    long Received { get; }
    int OutOfOrder { get; }
    int Refused { get; }
    List<double> Latencies { get; }

    Task CreateRoomAsync(string name);

    Task JoinRoomAsync(string name);

    /// <summary>Raises note <paramref name="seq"/> to the others, stamped with the moment it was raised.</summary>
    void Raise(int seq);
}

/// <summary>
/// What one player heard of the others' notes: how many, how many out of order per sender, and raise to delivery
/// in milliseconds of every note past the warm-up. Notes are heard one at a time.
/// </summary>
internal sealed class NoteTally(int firstTimedSeq, int expected)
{
    private readonly Dictionary<int, int> lastSeq = [];
    private long received;
    private int outOfOrder;

    public long Received => Interlocked.Read(ref received);
    public int OutOfOrder => Volatile.Read(ref outOfOrder);

    /// <summary>Read once the run is over.</summary>
    public List<double> Latencies { get; } = new(expected);

    public void Heard(int sender, int seq, long raised, long arrived)
    {
        if (lastSeq.TryGetValue(sender, out var last) && seq != last + 1)
        {
            Interlocked.Increment(ref outOfOrder);
        }
        lastSeq[sender] = seq;
        if (seq >= firstTimedSeq)
        {
            Latencies.Add(Stopwatch.GetElapsedTime(raised, arrived).TotalMilliseconds);
        }
        Interlocked.Increment(ref received);
    }
}
