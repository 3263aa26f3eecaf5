/*
 * Checks how a running track judges plays, scores them and comes to its end. PracticeGame builds
 * the scene, the tests step the clock to a moment relative to the lead-in, and a play goes through
 * the gamelan piece's relay to TutorialManager, which takes a piece off its lane. Inside the
 * window, from 0.09 s before the line to 0.14 s after it, that brings 25 points, elsewhere 10.
 * Once the last piece is played or has fallen through, the win panel follows a second later.
 * Pieces fall 100 units a second, so heights and times convert directly.
 */
using Tirtasona.Engine.UI;
using Tirtasona.Practice;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Practice;

[Collection("GameHost")]
public sealed class TrackPlayTests
{
    /// <summary>
    /// In song order, as the test plays it straight through. Lanes 2 and 6 come twice, so a lane
    /// also has to give up its pieces in order.
    /// </summary>
    private static readonly (int id, string t)[] Melody =
        [(0, "0.000"), (2, "0.500"), (4, "1.000"), (2, "1.500"), (6, "2.250"), (6, "2.500"), (1, "3.000")];

    [Fact]
    public void Playing_every_piece_at_its_song_time_after_the_lead_in_scores_25_each_and_wins_one_second_after_the_last()
    {
        using var p = new PracticeGame(PracticeGame.Song("Gundul Pacul", Melody));
        var leadIn = p.Manager.LeadIn;
        Assert.Equal(4.4f, leadIn, 3);
        foreach (var (id, t) in Melody)
        {
            // A tenth of a second after the piece has reached the line: inside its best window.
            p.RunUntil(leadIn + SongTime.ParseOrZero(t) + 0.1);
            p.Play(id);
        }
        Assert.Equal(25 * Melody.Length, p.Manager.Score);
        Assert.Equal((25 * Melody.Length).ToString(), p.Manager.ScoreTexts[0].Value);
        // The last piece has been played in this frame, so the panel's delay is counted from here.
        var last = p.Game.Host.Time;
        while (p.Game.Host.Time - last < 0.95)
        {
            p.Game.Step();
        }

        Assert.False(p.Active("WinMenu"));
        p.Game.Wait(0.1f);
        Assert.True(p.Active("WinMenu"));
        Assert.All(p.Manager.ScoreTexts, t => Assert.Equal("175", t.Value));
        Assert.Equal("Tepat di garis: 7", p.Scene.AllObjects().First(o => o.Name == "BestCount").GetComponent<Text>()!.Value);
        Assert.Equal("Kurang tepat: 0", p.Scene.AllObjects().First(o => o.Name == "OtherCount").GetComponent<Text>()!.Value);
        Assert.Equal("100%", p.Text("Accuracy"));
        Assert.Equal("S", p.Text("WinGrade"));
        Assert.Equal("Kombo terpanjang: 7", p.Text("LongestCombo"));
        var plays = p.Manager.Stats!.Plays;
        // A play records the time of its note in the song, not the moment it was struck.
        Assert.Equal(Melody.Select(n => SongTime.ParseOrZero(n.t)), plays.Select(play => play.SongTime));
        Assert.All(plays, play => Assert.Equal(PlayJudgement.Best, play.Judgement));
        // Early is negative for a late play; the tolerance covers the frame by which RunUntil may
        // overshoot.
        Assert.All(plays, play => Assert.Equal(-0.1f, play.Early!.Value, 0.02f));

        // With the track over, a further play changes nothing in the score.
        p.Play(1);
        Assert.Equal(175, p.Manager.Score);
    }

    /// <summary>
    /// 0.05 s after the line is inside the window, 0.4 s before it and 0.3 s after it are outside
    /// on either side. The last two rows repeat the first in the other practice scenes.
    /// </summary>
    [Theory]
    [InlineData(0.05, 25, 2)]
    [InlineData(-0.4, 10, 2)]
    [InlineData(0.3, 10, 2)]
    [InlineData(0.05, 25, 3)]
    [InlineData(0.05, 25, 4)]
    public void A_play_scores_by_where_the_piece_is_and_its_points_and_judgement_show_beside_the_lanes(double afterLine, int points, int scene)
    {
        using var p = new PracticeGame(PracticeGame.Song("Satu", (3, "1.000")), sceneIndex: scene);
        p.RunUntil(p.Manager.LeadIn + 1 + afterLine);
        p.Play(3);
        Assert.Equal(points, p.Manager.Score);
        // The burst is put among the lane's falling pieces, not in its effects container, which is
        // why a later play can meet it.
        Assert.Contains("DestroyFX", p.Live(p.Container(3)).Select(o => o.Name));
        var score = p.Scene.AllObjects().Single(o => o.Name == "ScoreFX");
        Assert.Equal("+" + points, score.GetComponent<Text>()!.Value);
        var judgement = p.Scene.AllObjects().Single(o => o.Name == "Judgement");
        Assert.Equal(points == 25 ? "Tepat!" : "Kurang tepat", judgement.GetComponent<Text>()!.Value);
        // Neither covers a falling piece, a lane's key or the other, for as long as they show.
        var lanes = p.Manager.TrackContent!.Children.Select(l => l.Rect.WorldRect).ToList();
        // Ends with the score text's life; 40 frames are an upper limit so that a text that stays
        // cannot hang the test.
        for (var frame = 0; frame < 40 && !score.IsDestroyed; frame++)
        {
            foreach (var shown in new[] { score.Rect.WorldRect, judgement.Rect.WorldRect })
            {
                Assert.DoesNotContain(lanes, lane => lane.Overlaps(shown));
                Assert.DoesNotContain(p.Scene.AllObjects().Where(o => o.Name == "LaneKey"), key => key.Rect.WorldRect.Overlaps(shown));
            }

            Assert.False(score.Rect.WorldRect.Overlaps(judgement.Rect.WorldRect), "the points cover the judgement");
            p.Game.Step();
        }
    }

    [Fact]
    public void A_frame_long_enough_to_cross_the_whole_window_leaves_only_10_points()
    {
        using var p = new PracticeGame(PracticeGame.Song("Lompat", (0, "0.000")));
        // Just above touching the line, then a frame of 0.3 s: the piece was never seen in its window.
        p.FallTo(0, 72);
        // Fetched before the long frame, so the same piece is compared on both sides of it.
        var piece = p.Container(0).GetChild(0).GetComponent<TutorialTrackPiece>()!;
        var before = piece.Rect.AnchoredPosition.Y;
        Assert.False(piece.InBestWindow);
        p.Game.Step(1, 0.3f);
        Assert.False(piece.InBestWindow);
        // 0.3 s move the piece 30 units in one go, more than the window's 23 units (0.09 s and
        // 0.14 s at 100 a second). Whether it is in the window depends on where a frame leaves it,
        // not on the path between.
        Assert.Equal(before - 30, piece.Rect.AnchoredPosition.Y, 0.01f);
        p.Play(0);
        Assert.Equal(10, p.Manager.Score);
    }

    [Fact]
    public void A_piece_that_falls_through_shows_its_miss_without_a_celebration_keeps_its_10_points_and_ends_the_track()
    {
        using var p = new PracticeGame(PracticeGame.Song("Lewat", (5, "0.000")));
        p.FallTo(5, 30);
        Assert.Equal(0, p.Manager.Score);
        // Nothing is played, so the list empties in the frame in which the piece falls through.
        while (p.Manager.Pieces.Count > 0)
        {
            p.Game.Step();
        }

        Assert.Equal(10, p.Manager.Score);
        Assert.Equal("Lewat", p.Text("Judgement"));
        // A miss leaves its flash in the effects container, and the lane itself stays without a
        // burst.
        var error = p.Live(p.Effects(5)).Single();
        Assert.Equal("ErrorFX", error.Name);
        // The flash stands at a fixed height; the piece itself was already below 30.
        Assert.Equal(60, error.Rect.AnchoredPosition.Y);
        Assert.Empty(p.Live(p.Container(5)));
        Assert.Empty(p.Manager.Pieces);
        // A missed last piece starts the same delay of one second as a played one.
        p.Game.Wait(1.05f);
        Assert.True(p.Active("WinMenu"));
        // The error flash removes itself when its animation ends.
        Assert.Empty(p.Live(p.Effects(5)));
    }

    [Fact]
    public void A_piece_taken_off_and_falling_through_in_the_same_frame_scores_once()
    {
        using var p = new PracticeGame(PracticeGame.Song("Sekali", (5, "0.000")));
        // Half a unit above where it falls through.
        p.StepTo(p.Manager.LeadIn + 0.375);
        // The play takes the piece off, then the next frame's 1.7 units would carry it past the
        // half unit left. Counting both would give 20 points and a second score text. At 0.375 s
        // it is outside the window, hence 10.
        p.Manager.PlaySound(5);
        p.Game.Step();
        Assert.Equal(10, p.Manager.Score);
        Assert.Single(p.Scene.AllObjects(), o => o.Name == "ScoreFX");
    }

    [Fact]
    public void While_paused_pieces_stand_still_and_a_play_takes_one_off_without_points_or_effects()
    {
        using var p = new PracticeGame(PracticeGame.Song("Jeda", (1, "0.000"), (1, "0.100")));
        // The first piece is 0.05 s past the line here, so the same play without the pause would
        // bring 25 points.
        p.RunUntil(p.Manager.LeadIn + 0.05);
        p.Manager.Pause();
        Assert.True(p.Active("PauseMenu"));
        // Live is evaluated lazily, so the heights are copied into a list; otherwise the
        // comparison after the wait would read the current positions twice.
        var heights = p.Live(p.Container(1)).Select(o => o.Rect.AnchoredPosition.Y).ToList();
        p.Game.Wait(1);
        Assert.Equal(heights, p.Live(p.Container(1)).Select(o => o.Rect.AnchoredPosition.Y));
        p.Play(1);
        p.Game.Step();
        Assert.Equal(0, p.Manager.Score);
        Assert.Single(p.Live(p.Container(1)));
        Assert.Empty(p.Live(p.Effects(1)));
        p.Manager.Resume();
        Assert.False(p.Active("PauseMenu"));
        p.Game.Step();
        // The first piece was taken off, so the one left is the second, whose height before the
        // pause is heights[1].
        Assert.True(p.Live(p.Container(1)).Single().Rect.AnchoredPosition.Y < heights[1]);
    }

    [Fact]
    public void An_empty_song_runs_an_empty_track_that_never_wins()
    {
        using var p = new PracticeGame(PracticeGame.Song("Sunyi"));
        // A play on a lane without pieces is accepted and scores nothing.
        p.Play(0);
        // Well beyond a lead-in of 4.4 s and the second before a win, so a panel that was going to
        // open would be open by now.
        p.Game.Wait(10);
        Assert.True(p.Manager.IsRunning);
        Assert.False(p.Active("WinMenu"));
        Assert.Equal("0", p.Manager.ScoreTexts[0].Value);
    }

    [Fact]
    public void A_piece_in_the_top_15_percent_of_the_screen_cannot_be_played_yet()
    {
        using var p = new PracticeGame(PracticeGame.Song("Tinggi", (2, "0.000")));
        var camera = p.Manager.MainCamera!;
        // Reads the piece's position anew on each call, from 0 at the bottom of the screen to 1 at
        // the top; it stays the lane's first child as long as plays are refused.
        float Viewport() => camera.ScreenToViewportPoint(p.Container(2).GetChild(0).Rect.WorldRect.Center).Y;
        p.Play(2);
        while (Viewport() >= 0.86f)
        {
            p.Game.Step();
        }

        p.Play(2);
        // Covers both plays so far, the one right at the start and the one just above the limit of
        // 0.85.
        Assert.Single(p.Manager.Pieces);
        while (Viewport() >= 0.84f)
        {
            p.Game.Step();
        }

        p.Play(2);
        Assert.Empty(p.Manager.Pieces);
        // It can be played now but is still far above the line, so it gets the points of a play
        // outside the window.
        Assert.Equal(10, p.Manager.Score);
    }

    [Fact]
    public void Two_notes_of_one_piece_at_the_same_time_are_judged_in_song_order()
    {
        var song = PracticeGame.Song("Kembar", (4, "0.500"), (4, "0.500"));
        using var p = new PracticeGame(song);
        // The order of Pieces is the song's, which makes this the note inserted first; the two
        // pieces lie exactly on each other, so position cannot tell them apart.
        var first = p.Manager.Pieces[0];
        var pieces = p.Live(p.Container(4)).ToList();
        Assert.Equal(pieces[0].Rect.AnchoredPosition, pieces[1].Rect.AnchoredPosition);
        p.RunUntil(p.Manager.LeadIn + 0.6);
        p.Play(4);
        Assert.DoesNotContain(first, p.Manager.Pieces);
        Assert.Equal(25, p.Manager.Score);
        // The second play comes a frame later, about 0.117 s after the line and still inside the
        // window, so it also scores 25.
        p.Game.Step();
        p.Play(4);
        Assert.Equal(50, p.Manager.Score);
    }

    [Fact]
    public void A_play_on_a_leftover_effect_removes_it_and_scores_nothing()
    {
        using var p = new PracticeGame(PracticeGame.Song("Sisa", (3, "0.000"), (3, "0.050")));
        // The pieces are 0.1 and 0.05 s past the line, both in the window; the play takes the
        // earlier note.
        p.RunUntil(p.Manager.LeadIn + 0.1);
        p.Play(3);
        // The second piece leaves its window unplayed and moves behind the burst of the first.
        p.RunUntil(p.Manager.LeadIn + 0.35);
        Assert.Equal("DestroyFX", p.Container(3).GetChild(0).Name);
        p.Play(3);
        p.Game.Step();
        // Still the 25 points of the first play: this one was spent on the burst, and the second
        // piece, 0.3 s late, is left on the track.
        Assert.Equal(25, p.Manager.Score);
        Assert.Single(p.Manager.Pieces);
        Assert.DoesNotContain(p.Live(p.Container(3)), o => o.Name == "DestroyFX");
        Assert.Contains(p.Live(p.Container(3)), o => o.Name == "TrackPiece");
    }

    [Fact]
    public void Removing_duplicates_keeps_each_node_object_once_and_separate_equal_nodes_both()
    {
        // Duplicates are told by object, not by value. Comparing Id and T would drop the twin, and
        // with it one of two notes that a song places on the same piece at the same time.
        var a = new Tutorial.TutorialNode { Id = 1, T = "0.000" };
        var b = new Tutorial.TutorialNode { Id = 2, T = "0.500" };
        var twin = new Tutorial.TutorialNode { Id = 1, T = "0.000" };
        var list = new List<Tutorial.TutorialNode> { a, b, a, twin, b };
        var original = list;
        // The ref parameter is pointed at a new list with the first occurrence of each node in
        // order, while the list passed in keeps its five entries.
        TutorialManager.RemoveDuplicateSound(ref list);
        Assert.Equal([a, b, twin], list);
        Assert.NotSame(original, list);
        Assert.Equal(5, original.Count);
    }
}
