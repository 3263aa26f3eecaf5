/*
 * Checks the four counts given before a practised song: their length, the moments they show and
 * click, and the extra time the track gets when they do not fit into the lead-in. The length is
 * first tested alone through CountIn, then a running game is stepped to watch text and sound
 * together. Times are on the track's clock, which starts below zero when there is a pre-roll.
 */
using Tirtasona.Game.Tests.Sound;
using Tirtasona.Practice;

namespace Tirtasona.Game.Tests.Practice;

[Collection("GameHost")]
public sealed class CountInTests
{
    // The count is the song's beat (the lower median of its gaps) at the practice speed, halved or doubled into 0.4–1.2 s.
    [Theory]
    [InlineData(new[] { 0.5, 0.5, 0.5 }, 100, 0.5)]
    [InlineData(new[] { 0.5, 0.5, 0.5 }, 50, 1.0)]
    [InlineData(new[] { 0.6, 0.6, 1.2 }, 75, 0.8)]
    [InlineData(new[] { 0.25, 0.25, 0.5 }, 100, 0.5)]
    [InlineData(new[] { 2.0, 2.0 }, 100, 1.0)]
    [InlineData(new[] { 1.0, 1.0 }, 50, 1.0)]
    [InlineData(new double[] { }, 100, 1.0)]
    public void The_count_is_the_songs_beat_at_the_practice_speed(double[] gaps, int speed, double count)
    {
        // The first note is not at zero, so the result must come from the gaps and not from the
        // times themselves.
        var notes = new List<(int, string)> { (0, "0.200") };
        var t = 0.2;
        foreach (var gap in gaps)
        {
            t += gap;
            notes.Add((notes.Count % 5, t.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)));
        }

        // Gaps of 0.6, 0.6 and 1.2 have the median 0.6, which at 75 percent speed becomes 0.8. A
        // median of 0.25 is doubled to 0.5 and one of 2.0 halved to 1.0. A single note has no gaps
        // and gets 1.0.
        Assert.Equal(count, CountIn.CountSeconds(PracticeGame.Song("Ketuk", [.. notes]), speed / 100f), 6);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(50)]
    public void Four_counts_fall_on_the_beat_the_last_one_beat_before_the_first_note_reaches_the_line(int speed)
    {
        var pool = new RecordingSoundPool();
        using var p = new PracticeGame(PracticeGame.Song("Lir-ilir", (2, "0.500"), (3, "1.000"), (2, "1.500"), (4, "2.500")), speed: speed, pool: pool);
        // The gaps are 0.5, 0.5 and 1.0, so the beat is 0.5 s at full speed and 1.0 s at half
        // speed.
        var beat = 0.5 / (speed / 100.0);
        Assert.Equal(beat, p.Manager.CountSeconds, 6);
        var first = p.Manager.LeadIn + p.Manager.FirstNoteTime;
        var shown = new List<(double At, string Count)>();
        for (var t = 0.0; t < first + 0.1; t += 0.01)
        {
            p.StepTo(t);
            var text = p.Text("CountIn");
            // Just the changes of the text are recorded. The empty text before the first count is
            // skipped, while the one after the last count is kept.
            if (shown.Count == 0 ? text != "" : shown[^1].Count != text)
            {
                shown.Add((p.Manager.TrackTime, text));
            }
        }

        Assert.Equal(["4", "3", "2", "1", ""], shown.Select(s => s.Count));
        // The first note's own time is added as the fifth moment, when the count disappears.
        var expected = CountIn.CountTimes(first, beat).Append(first).ToArray();
        Assert.Equal(first - 4 * beat, expected[0], 6);
        for (var k = 0; k < expected.Length; k++)
        {
            // The text can change only on a frame, and frames are 10 ms apart here, so a change
            // may be seen up to one frame late but not early.
            Assert.InRange(shown[k].At, expected[k] - 1e-6, expected[k] + 0.0101);
        }

        // Each count's click is heard on its own sample of the musical clock.
        var click = pool.SoundIds[CountIn.ClickFile];
        Assert.Equal(expected.Take(4).Select(p.Manager.SampleOf),
            pool.Calls.Where(c => c.StartsWith("playat ", StringComparison.Ordinal) && c.Split(' ')[2] == click.ToString()).Select(c => long.Parse(c.Split(' ')[1])));
    }

    [Fact]
    public void A_slow_song_starts_the_track_early_enough_for_its_four_counts_and_keeps_its_notes_on_time()
    {
        // Counts of 1.2 s need 4.8 s before the first note: more than the lead-in of 4.4 s.
        using var p = new PracticeGame(PracticeGame.Song("Pelan", (1, "0.000"), (1, "1.200"), (2, "2.400")));
        Assert.Equal(1.2, p.Manager.CountSeconds, 6);
        Assert.Equal(4.8 + CountIn.FirstCountAfter - p.Manager.LeadIn, p.Manager.PreRoll, 5);
        // One frame may already have run, so the clock is at the pre-roll's start or up to 0.02 s
        // after it.
        Assert.InRange(p.Manager.TrackTime, -p.Manager.PreRoll, -p.Manager.PreRoll + 0.02);
        // The first count falls at 4.4 - 4.8 = -0.4 on the track's clock; adding the pre-roll
        // gives its distance from the start.
        Assert.Equal(CountIn.FirstCountAfter, CountIn.CountTimes(p.Manager.LeadIn, 1.2)[0] + p.Manager.PreRoll, 5);
        // The pieces keep their places: the first is on the line's top at the end of the lead-in.
        p.StepTo(p.Manager.LeadIn);
        Assert.Equal(p.Manager.TrackPushLine!.AnchoredPosition.Y, p.Container(1).GetChild(0).Rect.AnchoredPosition.Y, 0.01f);
    }
}
