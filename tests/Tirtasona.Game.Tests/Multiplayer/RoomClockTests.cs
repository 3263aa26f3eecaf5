using Tirtasona.Multiplayer;

namespace Tirtasona.Game.Tests.Multiplayer;

/// <summary>The room's clocks as tables of pings and arrivals, in microseconds.</summary>
public sealed class RoomClockTests
{
    // The server's clock runs 5 s ahead of this copy's: a ping with equal legs answers at local + 5 s.
    private const long Ahead = 5_000_000;

    /// <summary>Pings as (sent, one-way leg out, leg back), all local microseconds; the server answers between the legs.</summary>
    public static TheoryData<(long Sent, long Out, long Back)[], long, long> Pings => new()
    {
        // Equal legs: exact.
        { [(0, 10_000, 10_000)], Ahead, 20_000 },
        // One ping held up 40 ms on its way out, among quick ones: the quicker half leaves it out.
        { [(0, 5_000, 5_000), (1_000_000, 45_000, 5_000), (2_000_000, 4_000, 4_000), (3_000_000, 6_000, 6_000)], Ahead, 11_000 },
        // Every ping uneven the same way: half the difference is the error, and nothing can see it.
        { [(0, 30_000, 10_000), (1_000_000, 30_000, 10_000)], Ahead + 10_000, 40_000 },
        // Only the last eight count: the slow early pings are forgotten.
        { [.. Enumerable.Range(0, 4).Select(i => ((long)i * 1_000_000, 80_000L, 0L)), .. Enumerable.Range(4, 8).Select(i => ((long)i * 1_000_000, 2_000L, 2_000L))], Ahead, 4_000 },
        // Even count: medians between the middle two.
        { [(0, 2_000, 2_000), (1_000_000, 3_000, 3_000)], Ahead, 5_000 },
    };

    [Theory]
    [MemberData(nameof(Pings))]
    public void The_offset_to_the_server_comes_from_the_quicker_half_of_the_last_pings((long Sent, long Out, long Back)[] pings, long offset, long roundTrip)
    {
        var estimate = new ServerClockEstimate();
        Assert.Null(estimate.Offset);
        Assert.Null(estimate.ToLocal(0));
        foreach (var (sent, legOut, back) in pings)
        {
            estimate.Add(sent, sent + legOut + Ahead, sent + legOut + back);
        }
        Assert.Equal(offset, estimate.Offset);
        Assert.Equal(roundTrip, estimate.RoundTrip);
        Assert.Equal(1_000 - offset, estimate.ToLocal(1_000));
    }

    [Fact]
    public void A_ping_across_a_local_clock_set_back_is_ignored()
    {
        var estimate = new ServerClockEstimate();
        estimate.Add(1_000_000, Ahead, 500_000);
        Assert.Null(estimate.Offset);
    }

    /// <summary>Lateness of each note (arrival minus strike) and the delay chosen after them.</summary>
    public static TheoryData<long[], long> Arrivals => new()
    {
        // Nothing heard yet, or quick notes: the least delay.
        { [], PlayoutDelay.Least },
        { [1_000, 3_000, 2_000], PlayoutDelay.Least },
        // Few notes: 99 % of them is all of them.
        { [12_000, 30_000, 18_000], 30_000 },
        // 200 notes of 20 ms and two of 90 ms: 99 % of the last 200 holds without the two.
        { [90_000, .. Enumerable.Repeat(20_000L, 198), 90_000], 20_000 },
        // Three late ones among 200 is more than 1 %: the delay takes the third.
        { [.. Enumerable.Repeat(20_000L, 197), 70_000, 90_000, 80_000], 70_000 },
        // A spike that has passed out of the last 200 no longer counts.
        { [500_000, 500_000, 500_000, .. Enumerable.Repeat(25_000L, 200)], 25_000 },
        // Never more than the most.
        { [.. Enumerable.Repeat(400_000L, 10)], PlayoutDelay.Most },
        // Early arrivals (a clock estimate a little off) only make it the least.
        { [-5_000, -8_000], PlayoutDelay.Least },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void The_playout_delay_aims_at_the_least_that_held_99_percent_of_the_last_200_notes(long[] lateness, long target)
    {
        var playout = new PlayoutDelay();
        foreach (var late in lateness)
        {
            playout.Add(late);
        }
        Assert.Equal(target, playout.Target);
    }

    [Fact]
    public void The_playout_delay_starts_at_the_most_rises_at_once_and_comes_down_gently()
    {
        var playout = new PlayoutDelay();
        Assert.Equal(PlayoutDelay.Most, playout.Delay);
        playout.Add(20_000);
        Assert.Equal(PlayoutDelay.Most - 130_000 / PlayoutDelay.FallShare, playout.Delay);
        var steps = new List<long>();
        for (var i = 0; i < PlayoutDelay.Kept * 10; i++)
        {
            var before = playout.Delay;
            playout.Add(20_000);
            if (before > 20_000)
            {
                steps.Add(before - playout.Delay);
            }
        }
        Assert.Equal(20_000, playout.Delay);
        // Once notes are heard, a start is history.
        playout.StartAt(PlayoutDelay.Most);
        Assert.Equal(20_000, playout.Delay);
        Assert.All(steps, step => Assert.InRange(step, 1, 130_000 / PlayoutDelay.FallShare));
        Assert.Equal(PlayoutDelay.LeastFall, steps[^2]);

        // Three late notes among the last 200 raise it to the third at once.
        foreach (var late in new long[] { 70_000, 90_000, 80_000 })
        {
            playout.Add(late);
        }
        Assert.Equal(70_000, playout.Delay);
    }

    [Theory]
    [InlineData(50_000, 50_000)]
    [InlineData(1_000, PlayoutDelay.Least)]
    [InlineData(900_000, PlayoutDelay.Most)]
    public void Before_the_first_note_the_playout_delay_starts_where_it_is_told(long start, long delay)
    {
        var playout = new PlayoutDelay();
        playout.StartAt(start);
        Assert.Equal(delay, playout.Delay);
    }

    [Fact]
    public void A_remote_note_plays_at_its_strike_here_plus_the_delay_and_a_late_one_at_once()
    {
        // Ani's clock is 3 s behind the server, this copy's 1 s ahead of it: Ani's time t is t + 4 s here.
        var ani = new RemotePlayerClock();
        const long own = -1_000_000;
        Assert.Null(ani.Slot(10_000_000, 14_020_000, own, 20_000, isNote: true));
        Assert.Equal(0, ani.Notes);
        ani.Report(3_000_000, 30_000);

        // Struck at 10 s (14 s here), handled 20 ms later: the first note waits twice the round trip, this copy's 20 ms and Ani's 30.
        Assert.Equal(14_000_000 + 100_000, ani.Slot(10_000_000, 14_020_000, own, 20_000, isNote: true));
        // One that comes later than its slot plays at once and counts as late.
        var delay = ani.Delay.Delay;
        Assert.InRange(delay, 20_000, 99_999);
        Assert.Null(ani.Slot(10_500_000, 14_500_000 + delay + 1_000, own, 20_000, isNote: true));
        // A stop follows the notes' timing and does not count.
        delay = ani.Delay.Delay;
        Assert.Equal(15_200_000 + delay, ani.Slot(11_200_000, 15_210_000, own, 20_000, isNote: false));
        Assert.Equal((2, 1), (ani.Notes, ani.LateNotes));
        // Without this copy's own offset there is nothing to place a note by.
        Assert.Null(ani.Slot(12_000_000, 16_010_000, null, 20_000, isNote: true));
    }

    [Fact]
    public void A_new_clock_estimate_bends_the_placing_by_a_millisecond_a_second_and_a_far_one_jumps()
    {
        var ani = new RemotePlayerClock();
        ani.Report(0, 20_000);
        for (var i = 1; i <= 10; i++)
        {
            ani.Slot(i * 100_000, i * 100_000 + 5_000, 0, null, isNote: true);
        }
        var delay = ani.Delay.Delay;

        // A ping held up moves the estimate by 20 ms; two seconds later the placing has moved 2 ms of it.
        ani.Report(20_000, 20_000);
        Assert.Equal(3_000_000 + 2_000 + delay, ani.Slot(3_000_000, 3_005_000, 0, null, isNote: false));
        // A clock set anew (200 ms off) is followed at once.
        ani.Report(200_000, 20_000);
        Assert.Equal(3_000_000 + 200_000 + delay, ani.Slot(3_000_000, 3_006_000, 0, null, isNote: false));
    }
}
