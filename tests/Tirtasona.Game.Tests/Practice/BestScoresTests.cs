/*
 * Checks that the best practice score is stored per song and speed and survives from one run to
 * the next. PlayThrough plays a whole song in a game of its own on a given data folder, so runs
 * share nothing but the file in that folder. BestScores is then loaded afresh to see what was
 * written.
 */
using Tirtasona.Instruments;
using Tirtasona.Practice;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Practice;

[Collection("GameHost")]
public sealed class BestScoresTests
{
    private static readonly (int id, string t)[] TwoNotes = [(0, "0.000"), (1, "0.500")];

    /// <summary>
    /// A strike 0.05 s late earns 25 points and one 0.4 s late earns 10, so the two notes give 50
    /// or 20. Strikes must come in time order, because the track runs only forward.
    /// </summary>
    private static int PlayThrough(string folder, Tutorial song, bool playWell)
    {
        using var p = new PracticeGame(song, dataFolder: folder);
        foreach (var (id, t) in TwoNotes)
        {
            p.RunUntil(p.Manager.LeadIn + SongTime.ParseOrZero(t) + (playWell ? 0.05 : 0.4));
            p.Play(id);
        }

        // The win menu appears some time after the last note, and the score is read once it is up.
        p.Game.Wait(1.1f);
        Assert.True(p.Active("WinMenu"));
        return p.Manager.Score;
    }

    [Fact]
    public void The_best_score_is_kept_across_runs_and_only_a_better_one_replaces_it()
    {
        var folder = Directory.CreateTempSubdirectory("tirtasona-scores-").FullName;
        var song = PracticeGame.Song("Gundul Pacul", TwoNotes);
        Assert.Equal(50, PlayThrough(folder, song, playWell: true));
        Assert.Equal(20, PlayThrough(folder, song, playWell: false));

        var scores = BestScores.Load(folder);
        Assert.Equal(50, scores.Best(song));
        Assert.Null(scores.Best(PracticeGame.Song("Lain")));
        // The same song at half speed has no score: speeds are kept apart.
        Assert.Null(scores.Best(song, 50));
        // The scores file has to be the one file left in the folder after two runs.
        Assert.Equal([BestScores.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));

        using var p = new PracticeGame(song, dataFolder: folder);
        // Seven seconds take the song to its end without a strike, and the earlier best is still
        // the one shown.
        p.Game.Wait(7);
        Assert.Equal("Skor terbaik: 50", p.Text("BestScore"));
    }

    [Fact]
    public void A_run_in_which_nothing_was_played_is_no_new_best()
    {
        var folder = Directory.CreateTempSubdirectory("tirtasona-scores-").FullName;
        var song = PracticeGame.Song("Gundul Pacul", TwoNotes);
        using (var p = new PracticeGame(song, dataFolder: folder))
        {
            p.Game.Wait(7);
            Assert.True(p.Active("WinMenu"));
            // A run without strikes also ends with 20 points, so the score alone cannot tell it
            // from a poor run. It must be neither shown nor stored.
            Assert.Equal(20, p.Manager.Score);
            Assert.Equal("", p.Text("BestScore"));
        }

        Assert.Null(BestScores.Load(folder).Best(song));
        Assert.Equal(50, PlayThrough(folder, song, playWell: true));
        Assert.Equal(50, BestScores.Load(folder).Best(song));
    }

    /// <summary>
    /// The three cases are text that is not JSON, JSON with a list at its root, and an entry whose
    /// value is not a number.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Saron/default/A@100\": \"lima\"}")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_the_scores_start_afresh(string damaged)
    {
        var folder = Directory.CreateTempSubdirectory("tirtasona-scores-").FullName;
        var path = Path.Combine(folder, BestScores.FileName);
        File.WriteAllText(path, damaged);
        var song = PracticeGame.Song("Gundul Pacul", TwoNotes);

        using (var p = new PracticeGame(song, dataFolder: folder))
        {
            Assert.Contains(p.Game.LogTexts, l => l.Contains("cannot be read"));
        }

        // The damaged text is kept unchanged beside the scores file, and new scores can then be
        // saved under the usual name.
        Assert.Equal(damaged, File.ReadAllText(path + ".damaged"));
        Assert.Equal(50, PlayThrough(folder, song, playWell: true));
        Assert.Equal(50, BestScores.Load(folder).Best(song));
    }

    [Fact]
    public void User_songs_are_told_apart_by_their_file_and_built_in_ones_by_name_and_speed()
    {
        // IsDefault is left out here, and the key shows that a new Tutorial counts as built in.
        var builtIn = new Tutorial { Name = "A", Instrument = GamelanType.Bonang };
        var mine = new Tutorial { Name = "A", IsDefault = false, SystemPath = "/data/Bonang/A_2026.json", Instrument = GamelanType.Bonang };
        Assert.Equal("Bonang/default/A@100", BestScores.Key(builtIn, 100));
        // Of the path only the file name goes into the key, so the folder plays no part in it.
        Assert.Equal("Bonang/user/A_2026.json@50", BestScores.Key(mine, 50));
    }
}
