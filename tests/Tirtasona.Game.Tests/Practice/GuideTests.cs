/*
 * Checks the guide that plays a practised song's notes for the player: when it asks for sounds,
 * when it takes them back and how it is switched off. The tests step a PracticeGame and read the
 * calls recorded by its sound pool, where timed and immediate plays differ in form and the guide
 * is known by its level. Expected samples come from the manager's SampleOf, which ties track time
 * to the sound clock. Sounds are asked for ahead of time, so a strike or a pause may have to
 * cancel one not heard yet.
 */
using Tirtasona.Engine.UI;
using Tirtasona.Game.Tests.Sound;
using Tirtasona.Practice;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Practice;

[Collection("GameHost")]
public sealed class GuideTests
{
    private static readonly (int id, string t)[] Notes = [(0, "0.000"), (2, "0.500"), (4, "1.000")];

    private const int Rate = 48000;

    /// <summary>A sound asked for: the sample it is heard from (none for one played at once), the sound, its stream and whether it was at the guide's level.</summary>
    private readonly record struct Asked(long? Sample, int Sound, int Stream, bool Guide);

    /// <summary>
    /// A timed call has the sample as an extra field, which moves sound and level one place along.
    /// Stream numbers are worked out, not read: the pool is taken to count from 100 over its plays,
    /// so filtering must come after the numbering.
    /// </summary>
    private static List<Asked> Plays(RecordingSoundPool pool) =>
        [.. pool.Calls.Where(c => c.StartsWith("play", StringComparison.Ordinal)).Select((c, k) =>
        {
            var parts = c.Split(' ');
            var timed = parts[0] == "playat";
            var sound = int.Parse(parts[timed ? 2 : 1]);
            return new Asked(timed ? long.Parse(parts[1]) : null, sound, 100 + k, parts[timed ? 3 : 2] == "0.4");
        })];

    private static List<Asked> Guide(RecordingSoundPool pool) => [.. Plays(pool).Where(a => a.Guide)];

    private static int SoundOf(PracticeGame p, int lane) => p.Gamelan.SoundClips[lane].SoundId;

    private static Toggle GuideToggle(PracticeGame p) => p.Scene.AllObjects().First(o => o.Name == "GuideToggle").GetComponent<Toggle>()!;

    [Theory]
    [InlineData(100)]
    [InlineData(75)]
    [InlineData(50)]
    public void The_guide_asks_for_each_note_ahead_heard_on_the_sample_its_piece_reaches_the_line_slowed_with_the_track(int speed)
    {
        var pool = new RecordingSoundPool();
        using var p = new PracticeGame(PracticeGame.Song("Panduan", Notes), pool: pool, speed: speed);
        Assert.True(GuideToggle(p).IsOn);
        var askedAt = new List<double>();
        // The last note is due 1 s into the song, or 2 s at half speed, so 2.1 s past the lead-in
        // covers all three speeds.
        while (p.Manager.TrackTime < p.Manager.LeadIn + 2.1)
        {
            p.Game.Step();
            // As many entries are added as the guide has new calls in this frame, so askedAt stays
            // in step with the list of guide sounds.
            askedAt.AddRange(Enumerable.Repeat(p.Game.Host.Time, Guide(pool).Count - askedAt.Count));
        }

        var guide = Guide(pool);
        Assert.Equal(Notes.Select(n => SoundOf(p, n.id)), guide.Select(a => a.Sound));
        for (var k = 0; k < Notes.Length; k++)
        {
            // Note times stretch with the speed: 0.500 at 50 percent is due 1.0 s after the
            // lead-in.
            var line = p.Manager.LeadIn + SongTime.ParseOrZero(Notes[k].t) / (speed / 100.0);
            Assert.Equal(p.Manager.SampleOf(line), guide[k].Sample);
            // Asked for ahead of its sample, within the look-ahead and a frame.
            var ahead = guide[k].Sample!.Value / (double)Rate - askedAt[k];
            Assert.InRange(ahead, 0, TrackCues.LookAhead + 1 / 60.0);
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
        // The host's time in samples at the strike is the sample from which the guide's note must
        // be stopped.
        var early = (long)Math.Round(p.Game.Host.Time * Rate);
        p.Play(2);
        p.StepTo(lead + 1 + 0.06);
        var late = (long)Math.Round(p.Game.Host.Time * Rate);
        p.Play(4);
        p.RunUntil(lead + 2);

        Assert.Equal(10 + 25 + 25, p.Manager.Score);
        var guide = Guide(pool);
        // All three notes were asked for, even the one struck early, because the guide had asked
        // for it before the strike came.
        Assert.Equal([SoundOf(p, 0), SoundOf(p, 2), SoundOf(p, 4)], guide.Select(a => a.Sound));
        // The player's strikes sound at once, at full level.
        Assert.Equal([SoundOf(p, 0), SoundOf(p, 2), SoundOf(p, 4)], Plays(pool).Where(a => a.Sample == null).Select(a => a.Sound));
        // Lane 2's note, asked for and not heard yet, is taken back before its sample; lane 4's, heard 60 ms before
        // the strike, fades from the strike on. Lane 0's rings as asked.
        Assert.True(guide[1].Sample > early);
        // There are two stops and no third: the strike 0.3 s early is outside the window and
        // leaves lane 0's note alone.
        Assert.Equal(
            [FormattableString.Invariant($"stopat {guide[1].Stream} {early} 0.03"), FormattableString.Invariant($"stopat {guide[2].Stream} {late} 0.03")],
            pool.Calls.Where(c => c.StartsWith("stop", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_pause_takes_back_the_notes_not_heard_yet_and_asks_for_them_again_on_the_later_track()
    {
        var pool = new RecordingSoundPool();
        using var p = new PracticeGame(PracticeGame.Song("Jeda", Notes), pool: pool);
        // The second note is still 0.05 s away, yet the guide has already asked for it, so the
        // pause has something to take back.
        p.StepTo(p.Manager.LeadIn + 0.45);
        var asked = Guide(pool)[1];
        Assert.Equal(p.Manager.SampleOf(p.Manager.LeadIn + 0.5), asked.Sample);
        p.Manager.Pause();
        p.Game.Step();
        Assert.Contains($"stop {asked.Stream}", pool.Calls);
        p.Game.Wait(2);
        // The count is still two after two seconds of waiting, so nothing was asked for during the
        // pause.
        Assert.Equal(2, Guide(pool).Count);
        p.Manager.Resume();
        p.RunUntil(p.Manager.LeadIn + 0.55);

        var again = Guide(pool)[2];
        Assert.Equal(SoundOf(p, 2), again.Sound);
        // The same track time now maps to a later sample, because the pause has moved the track on
        // the sound clock.
        Assert.Equal(p.Manager.SampleOf(p.Manager.LeadIn + 0.5), again.Sample);
        // Two seconds are 96,000 samples; one frame of 800 is allowed, as the pause takes hold on
        // frame boundaries.
        Assert.True(again.Sample > asked.Sample + 2 * Rate - Rate / 60, "heard after the pause's length");
    }

    [Fact]
    public void Turning_the_guide_off_silences_it_and_the_choice_is_kept_for_the_next_run()
    {
        var pool = new RecordingSoundPool();
        using var p = new PracticeGame(PracticeGame.Song("Panduan", Notes), pool: pool);
        GuideToggle(p).IsOn = false;
        Assert.Equal("0", p.Game.Preferences.GetString(GuideSetting.PreferenceKey));
        p.RunUntil(p.Manager.LeadIn + 1.1);
        Assert.Empty(Guide(pool));

        p.Manager.PlayAgain();
        p.Game.Step();
        // Playing again brings a new manager into the scene, so it is looked up afresh, and the
        // loop below follows its clock.
        var again = p.Scene.FindComponent<TutorialManager>()!;
        Assert.False(GuideToggle(p).IsOn);
        // The new run has read the stored choice; switching it on again stores "1" and lets the
        // guide sound in this same run.
        Assert.False(again.Guide!.On);
        GuideToggle(p).IsOn = true;
        Assert.Equal("1", p.Game.Preferences.GetString(GuideSetting.PreferenceKey));
        while (again.TrackTime < again.LeadIn + 0.01)
        {
            p.Game.Step();
        }

        Assert.Contains(Guide(pool), a => a.Sound == SoundOf(p, 0));
    }
}
