/*
 * Tests the practice guide, which plays each note of a song softly when its piece reaches the line
 * unless the player has struck it. A PracticeGame runs a three-note song against a
 * RecordingSoundPool, and Plays turns the recorded calls back into sounds, streams and guide
 * flags. Tests move the track to moments around a note's due time, LeadIn plus the note's time,
 * and check what has sounded by then.
 */
using Tirtasona.Engine.UI;
using Tirtasona.Game.Tests.Sound;
using Tirtasona.Practice;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Practice;

[Collection("GameHost")]
public sealed class GuideTests
{
    /// <summary>
    /// Each id is a lane, used as an index into SoundClips, and t is the note's time in seconds at
    /// full speed.
    /// </summary>
    private static readonly (int id, string t)[] Notes = [(0, "0.000"), (2, "0.500"), (4, "1.000")];

    /// <summary>The sound pool's play calls in order, each with the stream id it answered and whether it was at the guide's level.</summary>
    private static List<(int Sound, int Stream, bool Guide)> Plays(RecordingSoundPool pool) =>
        [.. pool.Calls.Where(c => c.StartsWith("play ", StringComparison.Ordinal)).Select((c, k) =>
        {
            // The trailing space in the filter leaves out "playat" calls. The pool hands out
            // streams from 100 upwards, so 100 + k is right only while no play fails and no timed
            // play is mixed in. Volume 0.4 is what marks a play as the guide's.
            var parts = c.Split(' ');
            return (int.Parse(parts[1]), 100 + k, parts[2] == "0.4");
        })];

    private static int SoundOf(PracticeGame p, int lane) => p.Gamelan.SoundClips[lane].SoundId;

    [Theory]
    [InlineData(100)]
    [InlineData(75)]
    [InlineData(50)]
    public void The_guide_sounds_each_note_softly_when_its_piece_reaches_the_line_slowed_with_the_track(int speed)
    {
        var pool = new RecordingSoundPool();
        using var p = new PracticeGame(PracticeGame.Song("Panduan", Notes), pool: pool, speed: speed);
        Assert.True(p.Scene.AllObjects().First(o => o.Name == "GuideToggle").GetComponent<Toggle>()!.IsOn);
        var heard = new List<int>();
        foreach (var (id, t) in Notes)
        {
            // Slower speed stretches the note times but not the lead-in: at 50, the note at 0.500
            // is due at LeadIn + 1.0.
            var line = p.Manager.LeadIn + SongTime.ParseOrZero(t) / (speed / 100.0);
            p.StepTo(line - 0.01);
            // Just before the line nothing new may have sounded; 2 ms past it, exactly one more
            // note must have.
            Assert.Equal(heard, Plays(pool).Where(c => c.Guide).Select(c => c.Sound));
            p.StepTo(line + 0.002);
            heard.Add(SoundOf(p, id));
            Assert.Equal(heard, Plays(pool).Where(c => c.Guide).Select(c => c.Sound));
        }
    }

    [Fact]
    public void A_strike_in_the_window_takes_the_note_from_the_guide_and_a_strike_outside_it_does_not()
    {
        var pool = new RecordingSoundPool();
        using var p = new PracticeGame(PracticeGame.Song("Panduan", Notes), pool: pool);
        var lead = p.Manager.LeadIn;
        // Lane 0 struck far too early (10 points), lane 2 60 ms early and lane 4 60 ms late (25 each).
        p.StepTo(lead - 0.3);
        p.Play(0);
        p.StepTo(lead + 0.5 - 0.06);
        p.Play(2);
        p.StepTo(lead + 1 + 0.06);
        // Taken before the player's strike, while the guide's note is the latest play, so that its
        // stream can be matched with the stop below.
        var guideOf4 = Plays(pool).Last();
        Assert.Equal((SoundOf(p, 4), true), (guideOf4.Sound, guideOf4.Guide));
        p.Play(4);
        p.RunUntil(lead + 2);

        Assert.Equal(10 + 25 + 25, p.Manager.Score);
        var plays = Plays(pool);
        // Lane 0: the player's and then the guide's; lane 2: the player's only; lane 4: the guide's, stopped by the player's.
        Assert.Equal([(SoundOf(p, 0), false), (SoundOf(p, 0), true), (SoundOf(p, 2), false), (SoundOf(p, 4), true), (SoundOf(p, 4), false)],
            plays.Select(c => (c.Sound, c.Guide)));
        var stops = pool.Calls.Where(c => c.StartsWith("stop ", StringComparison.Ordinal)).ToList();
        Assert.Equal([$"stop {guideOf4.Stream}"], stops);
    }

    [Fact]
    public void Turning_the_guide_off_silences_it_and_the_choice_is_kept_for_the_next_run()
    {
        var pool = new RecordingSoundPool();
        using var p = new PracticeGame(PracticeGame.Song("Panduan", Notes), pool: pool);
        var toggle = p.Scene.AllObjects().First(o => o.Name == "GuideToggle").GetComponent<Toggle>()!;
        toggle.IsOn = false;
        Assert.Equal("0", p.Game.Preferences.GetString(GuideSetting.PreferenceKey));
        p.RunUntil(p.Manager.LeadIn + 1.1);
        Assert.DoesNotContain(Plays(pool), c => c.Guide);

        p.Manager.PlayAgain();
        p.Game.Step();
        // PlayAgain starts a new run, so the manager and the toggle are looked up afresh instead
        // of using the earlier references.
        var again = p.Scene.FindComponent<TutorialManager>()!;
        Assert.False(p.Scene.AllObjects().First(o => o.Name == "GuideToggle").GetComponent<Toggle>()!.IsOn);
        Assert.False(again.Guide!.On);
        p.Scene.AllObjects().First(o => o.Name == "GuideToggle").GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal("1", p.Game.Preferences.GetString(GuideSetting.PreferenceKey));
        // Runs just past the lead-in, where the note at 0.000 is due. The guide was silent until
        // now, so a guide play in the shared pool proves that switching it on took effect.
        while (again.TrackTime < again.LeadIn + 0.01)
        {
            p.Game.Step();
        }

        Assert.Contains(Plays(pool), c => c.Guide && c.Sound == SoundOf(p, 0));
    }
}
