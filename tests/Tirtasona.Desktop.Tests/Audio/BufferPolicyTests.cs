/*
 * Drives BufferPolicy with made-up times in seconds, so no test waits or opens an audio output.
 * Underrun reports that the output ran dry and returns whether Periods grew; Tick returns whether
 * enough calm has passed to take one period back, down to Floor. The policy remembers earlier
 * calls, so the order of calls and their rising times are part of each case.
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
    public void Periods_added_by_underruns_at_start_up_are_taken_back_after_a_short_calm_each_and_teach_nothing()
    {
        // Opened at 100, so both underruns fall in start-up: 3 doubles to 6, then 12, without the
        // jump to the cap that a quick repeat brings later, and Floor stays at 3.
        var policy = new BufferPolicy(3, 20, now: 100);
        policy.Underrun(101);
        policy.Underrun(102);
        Assert.Equal(12, policy.Periods);
        Assert.Equal(3, policy.Floor);
        Assert.False(policy.Tick(102 + BufferPolicy.StartUpCalmSeconds - 0.01));
        // Nine steps lead from 12 back to the floor of 3, each one short calm after the last.
        for (var i = 1; i <= 9; i++)
        {
            Assert.True(policy.Tick(102 + i * BufferPolicy.StartUpCalmSeconds));
        }

        Assert.False(policy.Tick(102 + 20 * BufferPolicy.StartUpCalmSeconds));
        Assert.Equal(3, policy.Periods);

        // Start-up over: an underrun now waits the full calm, and the start-up's quick steps back did not double it.
        policy.Underrun(100 + StartUp + 1);
        Assert.False(policy.Tick(100 + StartUp + 1 + BufferPolicy.StartUpCalmSeconds));
        Assert.True(policy.Tick(100 + StartUp + 1 + Calm));
    }

    [Fact]
    public void An_underrun_heard_at_start_up_teaches_as_any_other()
    {
        var policy = new BufferPolicy(3, 20, now: 100);
        policy.Underrun(101, heard: true);

        // Being heard makes the difference: the size that ran dry, 3, is ruled out, so Floor
        // becomes 4 even during start-up.
        Assert.Equal((6, 4), (policy.Periods, policy.Floor));
        Assert.False(policy.Tick(101 + 10 * BufferPolicy.StartUpCalmSeconds));
        Assert.True(policy.Tick(101 + Calm));
    }

    [Theory]
    [InlineData(3, 20, new[] { 6, 12, 20, 20 })]
    [InlineData(2, 4, new[] { 4, 4 })]
    public void Underruns_minutes_apart_double_the_buffer_up_to_the_cap(int min, int max, int[] sizes)
    {
        var policy = Settled(min, max);
        // ToList matters: the query calls Underrun, and enumerating it again in the second
        // assertion would grow the policy further. Periods is read after the call in the same
        // tuple.
        var grown = sizes.Select((_, i) => (Grew: policy.Underrun(i * BufferPolicy.RepeatSeconds), policy.Periods)).ToList();

        Assert.Equal(sizes, grown.Select(g => g.Periods));
        // At the cap nothing grows, so the last step, 20 to 20, expects false.
        Assert.Equal(sizes.Select((s, i) => s > (i == 0 ? min : sizes[i - 1])), grown.Select(g => g.Grew));
    }

    [Fact]
    public void A_second_underrun_within_a_minute_takes_the_buffer_to_its_cap()
    {
        var policy = Settled(3, 20);
        policy.Underrun(100);
        Assert.True(policy.Underrun(100 + BufferPolicy.RepeatSeconds - 1));
        // The second underrun came at 6 periods, hence a floor of 7.
        Assert.Equal((20, 7), (policy.Periods, policy.Floor));
    }

    [Fact]
    public void Calm_takes_back_one_period_every_few_minutes_and_never_the_size_that_ran_dry()
    {
        var policy = Settled(3, 20);
        policy.Underrun(10);
        Assert.Equal((6, 4), (policy.Periods, policy.Floor));
        Assert.False(policy.Tick(10 + Calm - 0.01));
        Assert.True(policy.Tick(10 + Calm));
        // Calm is counted from the last step back, not only from the underrun.
        Assert.False(policy.Tick(10 + Calm + 1));
        Assert.True(policy.Tick(10 + 2 * Calm));
        Assert.False(policy.Tick(10 + 10 * Calm));
        Assert.Equal(4, policy.Periods);

        // Four ran dry too: it is never used again, and five holds for the rest of the run.
        policy.Underrun(20 * Calm);
        Assert.Equal((8, 5), (policy.Periods, policy.Floor));
        for (var i = 1; i <= 3; i++)
        {
            Assert.True(policy.Tick((20 + i) * Calm));
        }

        Assert.False(policy.Tick(100 * Calm));
        Assert.Equal(5, policy.Periods);
    }

    [Fact]
    public void A_step_back_that_brings_an_underrun_doubles_the_calm_needed_up_to_the_longest()
    {
        var policy = Settled(2, 1000);
        var t = 0.0;
        policy.Underrun(t);
        var calm = Calm;
        // Passes only if doubling Calm lands on MaxCalmSeconds; an overshoot would let the early
        // Tick below succeed.
        while (calm < BufferPolicy.MaxCalmSeconds)
        {
            Assert.True(policy.Tick(t += calm));
            policy.Underrun(t += 1);
            calm *= 2;
            Assert.False(policy.Tick(t + calm - 0.01));
        }

        Assert.True(policy.Tick(t += BufferPolicy.MaxCalmSeconds));
        policy.Underrun(t + 1);
        Assert.True(policy.Tick(t + 1 + BufferPolicy.MaxCalmSeconds));
    }

    [Fact]
    public void An_underrun_long_after_a_step_back_keeps_the_calm_spell()
    {
        var policy = Settled(2, 20);
        policy.Underrun(0);
        Assert.True(policy.Tick(Calm));
        // Two calm spells after the step back, so the step is not blamed and one spell still
        // suffices.
        policy.Underrun(3 * Calm);
        Assert.True(policy.Tick(4 * Calm));
    }
}
