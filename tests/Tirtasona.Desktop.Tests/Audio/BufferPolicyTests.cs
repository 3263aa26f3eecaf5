/*
 * Drives BufferPolicy with made-up times, so no audio device or real waiting is involved. Underrun
 * reports a gap and may add a period, and Tick asks whether enough calm has passed to give one
 * back. Both return whether the period count changed, and the tests pair those results with
 * Periods. Times must move forward within a test, because each wait is measured from earlier
 * calls.
 */
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

public sealed class BufferPolicyTests
{
    private const double Calm = BufferPolicy.CalmSeconds;
    private const double StartUp = BufferPolicy.StartUpSeconds;

    /// <summary>A policy whose output opened long enough ago that its start-up is over at time 0.</summary>
    private static BufferPolicy Settled(int min, int max) => new(min, max, now: -StartUp);

    [Fact]
    public void Periods_added_by_underruns_at_start_up_are_taken_back_after_a_short_calm_each()
    {
        var policy = new BufferPolicy(3, 20, now: 100);
        policy.Underrun(101);
        policy.Underrun(102);
        Assert.Equal(5, policy.Periods);
        // The wait counts from the last underrun, at 102. Two quick steps then bring 5 periods
        // down to the starting 3, where further ticks return false.
        Assert.False(policy.Tick(102 + BufferPolicy.StartUpCalmSeconds - 0.01));
        Assert.True(policy.Tick(102 + BufferPolicy.StartUpCalmSeconds));
        Assert.True(policy.Tick(102 + 2 * BufferPolicy.StartUpCalmSeconds));
        Assert.False(policy.Tick(102 + 10 * BufferPolicy.StartUpCalmSeconds));
        Assert.Equal(3, policy.Periods);

        // Start-up over: an underrun now waits the full calm, and the start-up's quick steps back did not double it.
        policy.Underrun(100 + StartUp + 1);
        Assert.False(policy.Tick(100 + StartUp + 1 + BufferPolicy.StartUpCalmSeconds));
        Assert.True(policy.Tick(100 + StartUp + 1 + Calm));
    }

    [Fact]
    public void Underruns_grow_the_buffer_one_period_each_up_to_the_cap()
    {
        var policy = Settled(2, 4);
        Assert.True(policy.Underrun(1));
        Assert.True(policy.Underrun(2));
        // The count goes 2, 3, 4, and the third underrun finds it at the cap.
        Assert.False(policy.Underrun(3));
        Assert.Equal(4, policy.Periods);
    }

    [Fact]
    public void A_calm_spell_takes_back_one_period_at_a_time_and_never_below_the_start()
    {
        var policy = Settled(2, 8);
        policy.Underrun(10);
        policy.Underrun(11);
        Assert.False(policy.Tick(11 + Calm - 0.01));
        Assert.True(policy.Tick(11 + Calm));
        Assert.Equal(3, policy.Periods);
        // A step back starts a new wait, so the second period goes at 11 + 2 * Calm, not a second
        // after the first.
        Assert.False(policy.Tick(11 + Calm + 1));
        Assert.True(policy.Tick(11 + 2 * Calm));
        Assert.False(policy.Tick(11 + 10 * Calm));
        Assert.Equal(2, policy.Periods);
    }

    [Fact]
    public void A_step_back_that_brings_an_underrun_doubles_the_calm_needed_up_to_the_longest()
    {
        var policy = Settled(2, 8);
        var t = 0.0;
        policy.Underrun(t);
        var calm = Calm;
        while (calm < BufferPolicy.MaxCalmSeconds)
        {
            // The time advances inside the arguments, so these calls must keep their order.
            Assert.True(policy.Tick(t += calm));
            policy.Underrun(t += 1);
            calm *= 2;
            Assert.False(policy.Tick(t + calm - 0.01));
        }

        Assert.True(policy.Tick(t += BufferPolicy.MaxCalmSeconds));
        // The wait has reached its longest, so this underrun must not double it again.
        policy.Underrun(t + 1);
        Assert.True(policy.Tick(t + 1 + BufferPolicy.MaxCalmSeconds));
    }

    [Fact]
    public void An_underrun_long_after_a_step_back_keeps_the_calm_spell()
    {
        var policy = Settled(2, 8);
        policy.Underrun(0);
        Assert.True(policy.Tick(Calm));
        policy.Underrun(3 * Calm);
        // The underrun came 2 * Calm after the step back, too late to be blamed on it. A doubled
        // wait would last until 5 * Calm.
        Assert.True(policy.Tick(4 * Calm));
    }
}
