/*
 * Drives song playback through a SongScreen: a test opens an instrument with songs built by Song,
 * presses a row's play button, moves the game's time on with Wait or Step, and looks at the screen
 * and at the notes played. Some tests go deeper and read the sound pool's call log, where
 * "playat", "stopat" and "stop" lines show which samples were asked for. Notes are asked for ahead
 * of time, so what was asked and what was heard are checked separately. Waits add up within a
 * test, and the limits in the assertions follow from those sums.
 */
using Tirtasona.Engine.Audio;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Songs;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps the tests
/// built on the game host apart.
/// </summary>
[Collection("GameHost")]
public sealed class PlaybackTests
{
    /// <summary>
    /// Positions in the manager's list of instruments, as OpenGamelan takes them.
    /// </summary>
    private const int Saron = 0;
    private const int Angklung = 3;

    /// <summary>
    /// Builds the song as text, so it is read back like a stored song. Times stay raw strings,
    /// which lets a test pass one that is not a number.
    /// </summary>
    private static string Song(string name, (int Id, string T)[] notes, params (int Id, string T)[] stops) =>
        SongFiles.ToText(new Tutorial
        {
            Name = name,
            Sounds = notes.Select(n => new Tutorial.TutorialNode { Id = n.Id, T = n.T }).ToList(),
            StopSounds = stops.Select(n => new Tutorial.TutorialNode { Id = n.Id, T = n.T }).ToList(),
        });

    /// <summary>
    /// Checks the row's icon and the manager's state together, so that the two cannot drift apart.
    /// With playing false, another row's song may still be the current one.
    /// </summary>
    private static void AssertPlaying(SongScreen s, int row, bool playing)
    {
        Assert.Equal(playing ? s.Manager.TutorialPlayingSoundOn : s.Manager.TutorialPlayingSoundOff, s.RowIcon(row).Color);
        Assert.Equal(playing, s.Manager.CurrentPlayTutorialSound == s.Current.Tutorials[row]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_note_waits_for_its_time_and_a_tap_song_ends_with_its_last_note(bool withStops)
    {
        using var s = new SongScreen();
        // Stop events of a song recorded on a held instrument are ignored here: they neither end nor prolong it.
        (int, string)[] stops = withStops ? [(2, "1.900"), (3, "9.000")] : [];
        s.OpenWithBuiltIn(Saron, Song("A", [(2, "1.500"), (3, "2.000")], stops));
        s.PressPlay(0);
        AssertPlaying(s, 0, true);
        // Checks fall at 1.45, 1.55, 1.90 and 2.10 seconds, on either side of the notes at 1.5 and
        // 2.0. The song is over at 2.10 even with a stop event at 9.000.
        s.Game.Wait(1.45f);
        Assert.Empty(s.Played());
        s.Game.Wait(0.1f);
        Assert.Equal([2], s.Played());
        s.Game.Wait(0.35f);
        AssertPlaying(s, 0, true);
        s.Game.Wait(0.2f);
        Assert.Equal([2, 3], s.Played());
        AssertPlaying(s, 0, false);
        Assert.Null(s.Manager.CurrentPlayTutorialSound);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_a_song_plays_the_list_makes_way_for_the_instrument_and_comes_back_when_it_ends_or_is_stopped(bool byEscape)
    {
        using var s = new SongScreen();
        s.OpenWithBuiltIn(Saron, Song("Lancaran", [(1, "0.500"), (2, "1.000")]));
        // The list has to be open before the press, or its hiding and its return would show
        // nothing.
        s.Manager.TutorialMenu!.SetActive(true);
        s.PressPlay(0);
        s.Game.Step();
        Assert.False(s.Active("TutorialMenu"));
        Assert.True(s.Active("PlaybackBar"));
        Assert.Equal("Lancaran", s.Object("PlaybackTitle").GetComponent<Tirtasona.Engine.UI.Text>()!.Value);
        s.Game.Wait(1.1f);
        Assert.True(s.Active("TutorialMenu"));
        Assert.False(s.Active("PlaybackBar"));

        s.PressPlay(0);
        // At 0.6 the first note has been heard and the second, due at 1.0, has not, so the song is
        // stopped midway.
        s.Game.Wait(0.6f);
        if (byEscape)
        {
            s.Game.Host.Inject(new Tirtasona.Engine.Input.InputEvent(Tirtasona.Engine.Input.InputEventKind.KeyDown, Key: Tirtasona.Engine.Input.Key.Escape));
            s.Game.Step(2);
        }
        else
        {
            s.Click("StopPlayback");
            s.Game.Step();
        }

        Assert.Null(s.Manager.CurrentPlayTutorialSound);
        Assert.True(s.Active("TutorialMenu"));
        Assert.True(s.Active("GameMenu"), "Escape stopped the song rather than leaving the screen");
        Assert.False(s.Active("PlaybackBar"));
        s.Game.Wait(1);
        // The full run gives 1 and 2, the stopped one just 1. The extra second before this check
        // would have let a leftover note 2 sound.
        Assert.Equal([1, 2, 1], s.Played());
    }

    [Fact]
    public void Another_instrument_during_playback_ends_the_song_without_reopening_the_list()
    {
        using var s = new SongScreen();
        s.OpenWithBuiltIn(Saron, Song("Lancaran", [(1, "0.500"), (2, "1.000")]));
        s.Manager.TutorialMenu!.SetActive(true);
        s.PressPlay(0);
        s.Game.Step();
        s.Manager.NextGamelan();
        s.Game.Step();
        Assert.Null(s.Manager.CurrentPlayTutorialSound);
        Assert.False(s.Active("PlaybackBar"));
        // The list was open before playback, so here the end of a song must not bring it back as
        // it does on the same instrument.
        Assert.False(s.Active("TutorialMenu"));
    }

    [Fact]
    public void A_second_press_stops_the_song_and_a_third_plays_it_from_the_start()
    {
        using var s = new SongScreen();
        s.OpenWithBuiltIn(Saron, Song("A", [(1, "0.500"), (2, "1.000")]));
        s.PressPlay(0);
        s.Game.Wait(0.6f);
        s.PressPlay(0);
        AssertPlaying(s, 0, false);
        // Long enough for note 2 to sound if the stop had left it scheduled.
        s.Game.Wait(2);
        Assert.Equal([1], s.Played());
        s.PressPlay(0);
        AssertPlaying(s, 0, true);
        s.Game.Wait(0.6f);
        Assert.Equal([1, 1], s.Played());
    }

    [Fact]
    public void Pressing_another_row_switches_to_that_song_from_its_first_note()
    {
        using var s = new SongScreen();
        s.OpenWithBuiltIn(Saron, Song("A", [(1, "0.500"), (2, "1.000")]), Song("B", [(5, "0.200"), (6, "0.400")]));
        s.PressPlay(0);
        s.Game.Wait(0.6f);
        s.PressPlay(1);
        AssertPlaying(s, 0, false);
        AssertPlaying(s, 1, true);
        // Song A's note 2 was due 0.4 seconds after the switch, so its absence from the result
        // shows that A was really dropped.
        s.Game.Wait(1);
        Assert.Equal([1, 5, 6], s.Played());
    }

    [Fact]
    public void Notes_with_the_same_time_are_asked_for_the_same_sample()
    {
        using var s = new SongScreen();
        s.OpenWithBuiltIn(Saron, Song("A", [(0, "0.000"), (1, "0.000"), (2, "0.000")]));
        s.PressPlay(0);
        // One frame is enough for all three, because notes are asked for before they are due. In a
        // "playat" line the second word is the sample.
        s.Game.Step();

        var samples = s.Pool.Calls.Where(c => c.StartsWith("playat ", StringComparison.Ordinal)).Select(c => c.Split(' ')[1]).ToList();
        Assert.Equal(3, samples.Count);
        Assert.Single(samples.Distinct());
        Assert.Equal([0, 1, 2], s.Played());
    }

    [Fact]
    public void On_a_held_instrument_a_song_ends_after_its_last_stop_event_or_without_them_after_its_last_note()
    {
        using var s = new SongScreen();
        // Panjang has its note at 0.1 but its stop at 1.0, so it still plays at 0.5 and is over at
        // 1.05. Pendek has no stop events and is over by 0.15, just after its note.
        s.OpenWithBuiltIn(Angklung, Song("Panjang", [(0, "0.100")], (0, "1.000")), Song("Pendek", [(1, "0.100")]));
        s.PressPlay(0);
        s.Game.Wait(0.5f);
        Assert.Equal([0], s.Played());
        AssertPlaying(s, 0, true);
        s.Game.Wait(0.55f);
        AssertPlaying(s, 0, false);

        s.PressPlay(1);
        s.Game.Wait(0.15f);
        Assert.Equal([0, 1], s.Played());
        AssertPlaying(s, 1, false);
    }

    [Theory]
    [InlineData("switch")]
    [InlineData("record")]
    [InlineData("rebuild")]
    public void Other_changes_of_the_screen_stop_the_playback(string change)
    {
        using var s = new SongScreen();
        s.OpenWithBuiltIn(Saron, Song("A", [(1, "0.500"), (2, "1.000")]));
        s.PressPlay(0);
        // The icon is taken before the change, so the check afterwards looks at the very object
        // that showed the song playing, even if the rows are built anew.
        var icon = s.RowIcon(0);
        Action act = change switch
        {
            "switch" => s.Manager.NextGamelan,
            "record" => s.Manager.ToggleRecord,
            _ => s.Manager.UpdateTutorialList,
        };
        act();
        Assert.Equal(s.Manager.TutorialPlayingSoundOff, icon.Color);
        Assert.Null(s.Manager.CurrentPlayTutorialSound);
        s.Manager.OpenGamelan(Saron);
        // Passes both note times. The change came before the first note was heard, so nothing at
        // all may have sounded.
        s.Game.Wait(2);
        Assert.Empty(s.Played());
    }

    [Fact]
    public void Bad_times_count_as_zero_unknown_pieces_are_skipped_and_an_empty_song_ends_at_once()
    {
        using var s = new SongScreen();
        // Three cases in one song: 99 is no piece of the saron, "soon" does not parse and counts
        // as 0, and piece 2 keeps its time. Piece 1 is therefore heard before piece 2.
        s.OpenWithBuiltIn(Saron, Song("A", [(99, "0.100"), (1, "soon"), (2, "0.100")]), Song("Kosong", []));
        s.PressPlay(0);
        s.Game.Wait(0.3f);
        Assert.Equal([1, 2], s.Played());
        Assert.Contains(s.Game.LogTexts, l => l.Contains("skipped piece 99", StringComparison.Ordinal));

        s.PressPlay(1);
        // Checked without a step in between: the empty song is already over when the press
        // returns.
        AssertPlaying(s, 1, false);
        Assert.Null(s.Manager.CurrentPlayTutorialSound);
    }

    /// <summary>
    /// Reads the pool's "playat" lines in call order, as the sample asked for and the sound id.
    /// </summary>
    private static List<(long Sample, int SoundId)> Asked(SongScreen s) =>
        [.. s.Pool.Calls.Where(c => c.StartsWith("playat ", StringComparison.Ordinal)).Select(c => c.Split(' ')).Select(p => (long.Parse(p[1]), int.Parse(p[2])))];

    [Theory]
    [InlineData(60, 0)]
    [InlineData(20, 0)]
    [InlineData(60, 0.35)]
    public void Every_note_is_asked_ahead_for_its_own_sample_whatever_the_frames(int fps, double unevenness)
    {
        using var s = new SongScreen();
        string[] times = ["0.000", "0.125", "0.250", "0.250", "0.375", "1.000", "1.013", "2.500"];
        s.OpenWithBuiltIn(Saron, Song("Rata", [.. times.Select((t, i) => (i % 7, t))]));
        var clock = s.Pool.ManualClock;
        // A fixed seed gives the same uneven frames on each run. With unevenness 0.35 at 60 frames
        // a second, a frame lasts between about 10.8 and 22.5 milliseconds.
        var random = new Random(7);
        s.PressPlay(0);
        var lateAsks = 0;
        while (s.Manager.CurrentPlayTutorialSound != null)
        {
            var before = Asked(s).Count;
            var dt = (float)(1.0 / fps * (1 + unevenness * (random.NextDouble() * 2 - 1)));
            s.Game.Step(dt: dt);
            // Whatever is asked in a frame is still ahead of what is heard then.
            lateAsks += Asked(s).Skip(before).Count(a => a.Sample < clock.Now());
        }

        var asked = Asked(s);
        var start = asked[0].Sample;
        // The first note is at 0.000, so its sample is the song's zero. At 48000 samples a second
        // 0.125 must land 6000 after it and 1.013 must land 48624 after it, with no rounding to
        // frames.
        Assert.Equal(times.Select(t => start + (long)Math.Round(double.Parse(t, System.Globalization.CultureInfo.InvariantCulture) * 48000)), asked.Select(a => a.Sample));
        Assert.Equal(0, lateAsks);
        Assert.Equal(times.Select((_, i) => i % 7), s.Played());
    }

    [Fact]
    public void Stopping_takes_back_the_notes_asked_for_and_not_heard_and_a_piece_lights_only_when_its_note_is_heard()
    {
        using var s = new SongScreen();
        s.OpenWithBuiltIn(Saron, Song("A", [(1, "0.500"), (2, "1.000"), (3, "1.030")]));
        var light = s.Current.Pieces[2].GetComponent<Tirtasona.Instruments.StrikeEffect>()!;
        s.PressPlay(0);
        s.Game.Wait(0.95f);

        // At 0.95 the notes at 1.000 and 1.030 are already asked for but not yet heard, so the
        // piece must stay dark.
        Assert.Equal(3, Asked(s).Count);
        Assert.Equal(0, light.Level);
        s.PressPlay(0);
        s.Game.Wait(1);

        Assert.Equal([1], s.Played());
        // The two unheard notes are taken back; the one already heard is not. The space after
        // "stop" keeps "stopat" lines out of the count.
        Assert.Equal(2, s.Pool.Calls.Count(c => c.StartsWith("stop ", StringComparison.Ordinal)));
        Assert.Equal(0, light.Level);

        s.PressPlay(0);
        s.Game.Wait(0.98f);
        Assert.Equal(0, light.Level);
        s.Game.Wait(0.05f);
        // At 1.03 the note at 1.000 has just been heard, so the light has hardly faded.
        Assert.True(light.Level > 0.9f, $"lit {light.Level}");
    }

    [Fact]
    public void On_a_held_instrument_each_stop_event_ends_its_notes_stream_on_its_sample()
    {
        using var s = new SongScreen();
        s.OpenWithBuiltIn(Angklung, Song("Tahan", [(0, "0.100"), (2, "0.200"), (0, "0.500")], (2, "0.400"), (0, "0.450"), (0, "0.900")));
        s.PressPlay(0);
        s.Game.Wait(1.1f);

        // The first note is at 0.100, which is 4800 samples, so taking them off gives the song's
        // zero. The stop at 0.400 then falls on 19200.
        var start = Asked(s)[0].Sample - 4800;
        var stops = s.Pool.Calls.Where(c => c.StartsWith("stopat ", StringComparison.Ordinal)).Select(c => c.Split(' ')).Select(p => (int.Parse(p[1]), long.Parse(p[2]) - start));
        // Streams 100, 101 and 102 are the three notes; each stop event ends its piece's note before it, on its own sample.
        Assert.Equal([(101, 19200), (100, 21600), (102, 43200)], stops);
        Assert.Null(s.Manager.CurrentPlayTutorialSound);
    }

    [Fact]
    public void The_song_time_shown_is_what_is_heard_behind_the_outputs_delay()
    {
        using var s = new SongScreen();
        // A delay of 2400 samples is 50 milliseconds at 48000 a second. It is set before the
        // press, so the whole song runs behind it.
        s.Pool.ManualClock.LatencySamples = 2400;
        s.OpenWithBuiltIn(Saron, Song("A", [(1, "0.000"), (2, "1.000")]));
        s.PressPlay(0);
        var first = Asked(s)[0].Sample;

        Assert.True(first >= s.Pool.ManualClock.NextSample, "asked no earlier than it can be heard");
        s.Game.Wait(0.5f);
        // The first note is at 0.000, so the song time must equal the time passed since that
        // note's sample was heard, not since it was asked for.
        Assert.Equal(s.Pool.ManualClock.TimeOf(first) is var heard ? s.Game.Host.Time - heard : 0, s.Manager.PlayingSongTime, 6);
    }
}
