namespace Tirtasona.Multiplayer;

/// <summary>
/// This copy's offset to the rooms server's clock, from its last few pings: server time minus local time, all in
/// microseconds. A ping's answer is taken to have been given halfway through its round trip, so a ping that was
/// held up on one leg is off by half the hold-up; the offset is the median over the quicker half of the kept
/// round trips, which leaves the held-up ones out.
/// </summary>
public sealed class ServerClockEstimate
{
    public const int Kept = 8;

    private readonly long[] offsets = new long[Kept];
    private readonly long[] roundTrips = new long[Kept];
    private readonly long[] scratch = new long[Kept];
    private readonly int[] order = new int[Kept];
    private int count;
    private int next;

    /// <summary>Server minus local time, or null before the first ping came back.</summary>
    public long? Offset { get; private set; }

    /// <summary>The median round trip of the kept pings, or null before the first.</summary>
    public long? RoundTrip { get; private set; }

    /// <summary>Takes a ping that went out at <paramref name="sentAt"/> and came back at <paramref name="receivedAt"/>, local time.</summary>
    public void Add(long sentAt, long serverTime, long receivedAt)
    {
        if (receivedAt < sentAt)
        {
            // The local clock was set back during the ping: it says nothing about the offset.
            return;
        }
        var roundTrip = receivedAt - sentAt;
        offsets[next] = serverTime - (sentAt + roundTrip / 2);
        roundTrips[next] = roundTrip;
        next = (next + 1) % Kept;
        count = Math.Min(count + 1, Kept);
        Estimate();
    }

    /// <summary>A time of the server's clock on this copy's clock.</summary>
    public long? ToLocal(long serverTime) => Offset is { } offset ? serverTime - offset : null;

    private void Estimate()
    {
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
        }
        var byRoundTrip = order.AsSpan(0, count);
        byRoundTrip.Sort((a, b) => roundTrips[a].CompareTo(roundTrips[b]));
        RoundTrip = Median(roundTrips, byRoundTrip);
        var quicker = byRoundTrip[..((count + 1) / 2)];
        for (var i = 0; i < quicker.Length; i++)
        {
            scratch[i] = offsets[quicker[i]];
        }
        var chosen = scratch.AsSpan(0, quicker.Length);
        chosen.Sort();
        Offset = chosen.Length % 2 == 1 ? chosen[chosen.Length / 2] : (chosen[chosen.Length / 2 - 1] + chosen[chosen.Length / 2]) / 2;
    }

    private static long Median(long[] values, ReadOnlySpan<int> sorted) =>
        sorted.Length % 2 == 1
            ? values[sorted[sorted.Length / 2]]
            : (values[sorted[sorted.Length / 2 - 1]] + values[sorted[sorted.Length / 2]]) / 2;
}
