/*
 * Builds the practice scenes from small made-up songs and checks how the lanes, pieces and
 * messages are laid out. PracticeGame loads a scene with a song, and the manager then turns each
 * note into a piece in the container of the lane with the note's id. Lane numbers match the
 * indexes of the instrument's pieces throughout, and the tests compare world rectangles for places
 * and anchored positions for times.
 */
using Tirtasona.Game.Tests.Practice;
using Tirtasona.Practice;
using Tirtasona.Scenes;
using Tirtasona.Scenes.Practice;

namespace Tirtasona.Game.Tests.Scenes.Practice;

[Collection("GameHost")]
public sealed class PracticeSceneTests
{
    [Theory]
    [InlineData(SceneIndex.SaronPractice, "Saron")]
    [InlineData(SceneIndex.BonangPractice, "Bonang")]
    [InlineData(SceneIndex.GendangPractice, "Gendang")]
    public void Each_practice_scene_has_its_instrument_and_one_lane_above_each_piece(int index, string instrument)
    {
        using var p = new PracticeGame(PracticeGame.Song("kosong"), index);
        Assert.Contains("Tutorial", p.Scene.Name);
        Assert.Equal(instrument, p.Gamelan.Name);
        var lanes = p.Manager.TrackContent!.Children;
        Assert.Equal(p.Gamelan.Pieces.Count, lanes.Count);
        var trackBottom = p.Manager.TrackContent.Rect.WorldRect.Y;
        var centres = new List<float>();
        for (var i = 0; i < lanes.Count; i++)
        {
            // The instrument keeps its proportions, so its key badges and digits keep their shapes, and stands clear below the track.
            var drawn = p.Gamelan.Pieces[i].Rect;
            // The ratio of the laid-out size must equal the drawn one; stretching one axis alone
            // would bend the badges and digits.
            Assert.Equal(drawn.Size.X / drawn.Size.Y, drawn.WorldRect.Width / drawn.WorldRect.Height, 3);
            Assert.True(drawn.WorldRect.YMax <= trackBottom, $"piece {i} stands below the track");
            Assert.Equal(["Effects", "Pieces"], lanes[i].Children.Select(c => c.Name));
            var lane = lanes[i].Rect.WorldRect;
            var piece = p.Gamelan.Pieces[i].Rect.WorldRect;
            Assert.InRange(lane.Center.X, piece.X, piece.XMax);
            Assert.True(lane.Y > piece.YMax, $"lane {i} stands above its piece");
            centres.Add(lane.Center.X);
        }
        // Lane numbers need not run from left to right, as on the bonang, so the centres are
        // sorted before neighbours are compared.
        centres.Sort();
        Assert.All(centres.Zip(centres.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 40, "lanes do not overlap"));
    }

    [Fact]
    public void The_bonang_lanes_keep_the_lower_row_on_the_left_in_every_column_and_show_their_keys_on_the_line()
    {
        using var p = new PracticeGame(PracticeGame.Song("kosong"), SceneIndex.BonangPractice);
        float LaneX(int lane) => p.Manager.TrackContent!.GetChild(lane).Rect.WorldRect.Center.X;
        // Lanes 0 to 6 belong to the lower row and 7 to 13 to the upper, so lane 2 shares its
        // column with lane 9.
        for (var column = 0; column < 7; column++)
        {
            Assert.True(LaneX(column) < LaneX(column + 7), $"column {column}: the lower-row lane is left of the upper-row lane");
        }

        var badges = p.Scene.AllObjects().Where(o => o.Name == "LaneKey").ToList();
        // The order is that of the lanes: seven keys for the lower row, then seven for the upper.
        // The comparison also fixes the number of badges at 14, on which the loop below relies.
        Assert.Equal(["A", "S", "D", "F", "G", "H", "J", "Q", "W", "E", "R", "T", "Y", "U"],
            badges.Select(b => b.GetChild(0).GetComponent<Engine.UI.Text>()!.Value));
        var line = p.Manager.TrackPushLine!.WorldRect;
        for (var lane = 0; lane < badges.Count; lane++)
        {
            var badge = badges[lane].Rect.WorldRect;
            Assert.Equal(LaneX(lane), badge.Center.X, 1);
            // The badge may sit slightly off the line, but by no more than one badge height either
            // way.
            Assert.InRange(line.Center.Y, badge.Y - badge.Height, badge.YMax + badge.Height);
            Assert.True(badges[lane].ActiveInHierarchy);
        }

        // The setting is changed while the scene is open, so the badges have to follow it on the
        // next step without a reload.
        Tirtasona.Instruments.KeyLabelSetting.Shown = false;
        p.Game.Step();
        Assert.All(badges, b => Assert.False(b.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(0.0f, 0.0f, 0.0f, 10.0f)]
    [InlineData(100f, 112f, 10f, 40f)]
    public void Lanes_of_pieces_standing_one_behind_the_other_share_their_column(float a, float b, float c, float d)
    {
        // Centres closer than 50 are pushed apart while their average stays put. For 0, 0, 0 and
        // 10 the average is 2.5, which a spread such as -72.5, -22.5, 27.5 and 77.5 keeps.
        var centres = TrackLayout.LaneCentres([a, b, c, d], 50);
        Assert.Equal(centres.Length, centres.Distinct().Count());
        var sorted = centres.Order().ToArray();
        // The small allowance is for float rounding in the spread.
        Assert.All(sorted.Zip(sorted.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 50 - 1e-3));
        Assert.Equal(new[] { a, b, c, d }.Average(), centres.Average(), 3);
    }

    [Fact]
    public void Every_note_becomes_one_piece_in_the_lane_of_its_id_at_its_song_time()
    {
        using var p = new PracticeGame(PracticeGame.Song("Lir-ilir", (0, "0.000"), (3, "1.500"), (3, "2,250"), (6, "0.750")));
        Assert.Equal(4, p.Manager.Pieces.Count);
        // Height stands for time: 500 at second 0 and 100 more for each second, so 1.5 s gives 650
        // and 0.75 s gives 575.
        Assert.Equal([500f], p.Live(p.Container(0)).Select(o => o.Rect.AnchoredPosition.Y));
        // "2,250" lands at 725, which shows that a comma is read as a decimal sign and not as a
        // thousands mark.
        Assert.Equal([650f, 725f], p.Live(p.Container(3)).Select(o => o.Rect.AnchoredPosition.Y));
        Assert.Equal([575f], p.Live(p.Container(6)).Select(o => o.Rect.AnchoredPosition.Y));
        Assert.Empty(p.Live(p.Container(1)));
        Assert.All(p.Manager.Pieces, piece => Assert.Equal(PracticeScene.LineHeight, piece.LinePos));
        Assert.Equal("Lir-ilir", p.Manager.WinMenuSongNameText!.Value);
        Assert.Same(p.Migrate.SelectedTutorial, p.Manager.CurrentTutorial);
    }

    [Fact]
    public void Coloured_lanes_get_their_own_sprites_and_the_others_keep_the_template()
    {
        using var p = new PracticeGame(PracticeGame.Song("Warna", (2, "0.000"), (9, "0.000")), SceneIndex.BonangPractice);
        var plain = p.Container(2).GetChild(0).GetComponent<TutorialTrackPiece>()!;
        var coloured = p.Container(9).GetChild(0).GetComponent<TutorialTrackPiece>()!;
        // ColoredPieceIdx and the two sprite lists run in parallel: the place of lane 9 in the
        // first picks its sprites in the others.
        var k = p.Manager.ColoredPieceIdx.IndexOf(9);
        Assert.DoesNotContain(2, p.Manager.ColoredPieceIdx);
        Assert.Same(p.Manager.ColoredPieceNormalSprite[k], coloured.NormalSprite);
        Assert.Same(p.Manager.ColoredPieceBestSprite[k], coloured.BestSprite);
        Assert.Same(coloured.NormalSprite, coloured.GetComponent<Engine.UI.Image>()!.Sprite);
        Assert.NotSame(coloured.NormalSprite, plain.NormalSprite);
        Assert.Same(plain.NormalSprite, plain.GetComponent<Engine.UI.Image>()!.Sprite);
    }

    [Fact]
    public void Notes_that_cannot_be_laid_out_are_logged_and_left_out()
    {
        // Only the last note is good. The others have a time that is no number, a lane past the
        // end and a negative lane; they must be skipped without stopping the track.
        using var p = new PracticeGame(PracticeGame.Song("Rusak", (1, "satu"), (42, "1.000"), (-1, "1.000"), (2, "1.000")));
        Assert.Single(p.Manager.Pieces);
        Assert.Single(p.Live(p.Container(2)));
        Assert.Contains(p.Game.LogTexts, l => l.Contains("\"satu\" is not a number"));
        Assert.Contains(p.Game.LogTexts, l => l.Contains("no lane for piece 42"));
        Assert.True(p.Manager.IsRunning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_track_with_nothing_to_play_says_so_and_leads_back_to_the_instrument(bool notesLeftOut)
    {
        // Both songs end with no pieces, but for different reasons: the first has three notes that
        // are all rejected, the second has none at all. Each has its own message.
        var song = notesLeftOut
            ? PracticeGame.Song("Rusak", (1, "satu"), (42, "1.000"), (2, "99999999.000"))
            : PracticeGame.Song("Kosong");
        using var p = new PracticeGame(song);
        Assert.True(p.Active("NothingToPlayMenu"));
        Assert.Equal(notesLeftOut ? TutorialManager.NoPlayableNotesText : TutorialManager.NoNotesText,
            p.Scene.AllObjects().First(o => o.Name == "NothingToPlayText").GetComponent<Engine.UI.Text>()!.Value);
        // An empty song leaves the manager running, while one whose notes were all rejected does
        // not.
        Assert.Equal(!notesLeftOut, p.Manager.IsRunning);
        if (notesLeftOut)
        {
            Assert.Contains(p.Game.LogTexts, l => l.Contains("\"99999999.000\" is too late to be played"));
        }

        // Time passes to show that a track without pieces is not taken for one played to its end.
        p.Game.Wait(3);
        Assert.False(p.Active("WinMenu"));
        p.Game.Host.Inject(new Engine.Input.InputEvent(Engine.Input.InputEventKind.KeyDown, Key: Engine.Input.Key.Escape));
        // Escape leads from the message back to the main scene; the steps let the key be handled
        // and the scene change.
        p.Game.Step(2);
        Assert.Equal("Main", p.Scene.Name);
    }
}
