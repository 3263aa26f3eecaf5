/*
 * Drives the rest timer with made-up times, so a five-second spell is checked without waiting.
 * Each Tick gets the time, whether a note sounded and the running count of requests; sound, a
 * changed count or a call to Woke starts the spell over.
 */
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

public sealed class QuietSpellTests
{
    /// <summary>Buffers at the given times, each with whether a note sounded and the mixer's count of requests; the last answer.</summary>
    [Theory]
    [InlineData("quiet for the whole spell", new[] { 0.0, 2.0, 5.0 }, new[] { false, false, false }, new[] { 3L, 3, 3 }, true)]
    [InlineData("not yet the whole spell", new[] { 0.0, 4.9 }, new[] { false, false }, new[] { 3L, 3 }, false)]
    [InlineData("a note sounded in it", new[] { 0.0, 2.0, 5.0 }, new[] { false, true, false }, new[] { 3L, 3, 3 }, false)]
    [InlineData("a request came in it", new[] { 0.0, 2.0, 5.0 }, new[] { false, false, false }, new[] { 3L, 4, 4 }, false)]
    [InlineData("quiet again a whole spell after the last note", new[] { 0.0, 2.0, 7.0 }, new[] { false, true, false }, new[] { 3L, 3, 3 }, true)]
    public void The_output_may_rest_once_a_whole_spell_passed_with_nothing_sounding_or_asked(string spell, double[] at, bool[] sounding, long[] posts, bool rests)
    {
        var quiet = new QuietSpell(5);
        var answer = false;
        for (var i = 0; i < at.Length; i++)
        {
            answer = quiet.Tick(at[i], sounding[i], posts[i]);
        }

        // Just the last answer is judged. With a note at 2.0 the spell ends at 7.0, exactly 5
        // later, so the boundary itself counts as rested.
        Assert.True(answer == rests, spell);
    }

    [Fact]
    public void A_wake_starts_the_spell_again()
    {
        var quiet = new QuietSpell(5);
        quiet.Tick(0, false, 1);
        Assert.True(quiet.Tick(5, false, 1));
        quiet.Woke(6);
        // Counted from the wake at 6, time 10 is 4 seconds in and 11 completes the 5.
        Assert.False(quiet.Tick(10, false, 1));
        Assert.True(quiet.Tick(11, false, 1));
    }
}
