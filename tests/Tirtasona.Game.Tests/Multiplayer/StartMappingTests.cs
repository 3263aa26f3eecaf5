using Tirtasona.Multiplayer;
using Tirtasona.TestSupport;

namespace Tirtasona.Game.Tests.Multiplayer;

/// <summary>A song's start mapped through the bounds of the pings, as tables of pings in microseconds.</summary>
public sealed class StartMappingTests
{
    // The server's clock runs 5 s ahead of this copy's.
    private const long Ahead = 5_000_000;

    /// <summary>
    /// Pings as (sent, leg out, leg back, how far the server's clock is ahead beyond <see cref="Ahead"/>), local
    /// microseconds; then the bounds and the offset, beyond <see cref="Ahead"/>.
    /// </summary>
    public static TheoryData<(long Sent, long Out, long Back, long Step)[], long, long, long> Pings => new()
    {
        // Even legs: the true offset, however wide the round trip.
        { [(0, 10_000, 10_000, 0)], -10_000, 10_001, 0 },
        // The quick way out of one ping and the quick way back of another bound it together: 0.5 ms off, where the
        // quicker ping alone would be 14.5 ms off.
        { [(0, 1_000, 30_000, 0), (1_000_000, 35_000, 2_000, 0)], -2_000, 1_016, -492 },
        // Every ping uneven the same way: off by half the difference, which no two-way exchange can see.
        { [(0, 30_000, 10_000, 0), (1_000_000, 30_000, 10_000, 0)], -10_000, 30_001, 10_000 },
        // A quick old ping bounds it still, widened by the clocks' drift over its 100 s.
        { [(0, 1_000, 1_000, 0), (100_000_000, 20_000, 20_000, 0)], -2_501, 2_501, 0 },
        // Past the window the quick ping is forgotten.
        { [(0, 1_000, 1_000, 0), (302_000_000, 20_000, 20_000, 0)], -20_000, 20_001, 0 },
        // The server's clock was set 50 ms on: the pings before disagree with those after and are left out.
        {
            [(0, 1_000, 1_000, 0), (1_000_000, 1_000, 1_000, 0), (2_000_000, 1_000, 1_000, 0), (3_000_000, 5_000, 5_000, 50_000), (4_000_000, 5_000, 5_000, 50_000)],
            45_000, 55_001, 50_000
        },
    };

    [Theory]
    [MemberData(nameof(Pings))]
    public void The_offset_is_the_middle_of_where_the_pings_bounds_meet((long Sent, long Out, long Back, long Step)[] pings, long low, long high, long offset)
    {
        var mapping = new StartMapping(null, null!);
        Assert.Null(mapping.Offset);
        Assert.Null(mapping.ToLocal(0));
        foreach (var (sent, legOut, back, step) in pings)
        {
            mapping.Add(sent, sent + legOut + Ahead + step, sent + legOut + back);
        }
        Assert.Equal((Ahead + low, Ahead + high), mapping.Bounds);
        Assert.Equal(Ahead + offset, mapping.Offset);
        Assert.Equal(1_000 - Ahead - offset, mapping.ToLocal(1_000));
    }

    [Fact]
    public void A_ping_across_a_local_clock_set_back_is_ignored()
    {
        var mapping = new StartMapping(null, null!);
        mapping.Add(1_000_000, Ahead, 500_000);
        Assert.Null(mapping.Bounds);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(10e-6, 2)]
    [InlineData(-14e-6, 3)]
    public void The_bounds_hold_the_true_offset_under_any_hold_ups_and_a_drift_within_the_allowed(double drift, int seed)
    {
        // Five minutes of a ping a second, each leg held 0-40 ms at random, the server's clock gaining or losing.
        var random = new Random(seed);
        var mapping = new StartMapping(null, null!);
        long TrueOffset(long local) => Ahead + (long)(local * drift);
        var last = 0L;
        for (var sent = 0L; sent < StartMapping.WindowSeconds * 1_000_000; sent += 1_000_000)
        {
            var answered = sent + random.NextInt64(40_000);
            last = answered + random.NextInt64(40_000);
            mapping.Add(sent, answered + TrueOffset(answered), last);
            var (low, high) = mapping.Bounds!.Value;
            Assert.InRange(TrueOffset(last), low, high);
        }
        // Three hundred pings pin it far closer than any one of them: each way's quickest is under a millisecond.
        var (lowest, highest) = mapping.Bounds!.Value;
        Assert.InRange(highest - lowest, 0, 5_000);
    }

    [Fact]
    public void An_announced_start_waits_for_its_run_of_pings_then_is_mapped_through_what_is_known()
    {
        var clock = new ManualClock(10.0);
        var mapping = new StartMapping(null, null!);
        mapping.Add(0, Ahead + 2_000, 4_000);
        Assert.True(mapping.RunDone);
        Assert.Null(mapping.TakeStart(clock.Seconds));

        mapping.Announce(Ahead + 1_000_000, clock.Seconds);
        Assert.False(mapping.RunDone);
        clock.Advance(StartMapping.RunSeconds / 2);
        Assert.Null(mapping.TakeStart(clock.Seconds));
        clock.Advance(StartMapping.RunSeconds / 2 + 0.01);
        Assert.Equal((Ahead + 1_000_000, 1_000_000), mapping.TakeStart(clock.Seconds));
        Assert.Null(mapping.TakeStart(clock.Seconds));
    }
}
