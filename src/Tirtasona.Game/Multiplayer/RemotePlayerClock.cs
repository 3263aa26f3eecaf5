namespace Tirtasona.Multiplayer;

/// <summary>
/// Another player's clock as this copy sees it: the offset that player last reported to the server's clock, the
/// round trip it reported, and from those and this copy's own offset the time here of each of its strikes, with the
/// playout delay its notes need. The mapping moves by at most a millisecond a second towards a new estimate
/// (more than any two sound cards drift apart), so that a ping held up on the network does not bend the rhythm;
/// it jumps only when it is far off, as when a clock was set anew. All times in microseconds.
/// </summary>
public sealed class RemotePlayerClock
{
    public const long SlewPerSecond = 1_000;
    public const long JumpBeyond = 50_000;

    private long? mapping;
    private long mappedAt;

    /// <summary>Server minus that player's time, as it last said.</summary>
    public long? Offset { get; private set; }

    /// <summary>That player's round trip to the server, as it last said.</summary>
    public long? RoundTrip { get; private set; }

    public PlayoutDelay Delay { get; } = new();

    public int Notes { get; private set; }

    /// <summary>Notes that came later than their slot and were played at once.</summary>
    public int LateNotes { get; private set; }

    public void Report(long offset, long roundTrip) => (Offset, RoundTrip) = (offset, Math.Max(0, roundTrip));

    /// <summary>
    /// Where a note struck at <paramref name="strike"/> on that player's clock plays here, handled when the
    /// earliest a sound can be heard is <paramref name="now"/>: its strike here plus the playout delay, or null to
    /// play it at once (its slot has passed, or the clocks are not known yet). The delay starts at twice the round
    /// trip between the two (<paramref name="ownRoundTrip"/> and that player's). A played note counts towards the delay;
    /// a stop follows the notes' timing without counting.
    /// </summary>
    public long? Slot(long strike, long now, long? ownOffset, long? ownRoundTrip, bool isNote)
    {
        if (Offset is not { } offset || ownOffset is not { } own)
        {
            return null;
        }
        if (ownRoundTrip is { } roundTrip && RoundTrip is { } theirs)
        {
            Delay.StartAt(2 * (roundTrip + theirs));
        }
        var struckHere = strike + Follow(offset - own, now);
        var slot = struckHere + Delay.Delay;
        if (isNote)
        {
            Notes++;
            Delay.Add(now - struckHere);
            if (slot <= now)
            {
                LateNotes++;
            }
        }
        return slot > now ? slot : null;
    }

    private long Follow(long target, long now)
    {
        if (mapping is not { } current || Math.Abs(target - current) > JumpBeyond)
        {
            mapping = target;
        }
        else
        {
            var step = Math.Max(0, now - mappedAt) * SlewPerSecond / 1_000_000;
            mapping = current + Math.Clamp(target - current, -step, step);
        }
        mappedAt = now;
        return mapping.Value;
    }
}
