/*
 * Checks that a falling piece scores 25 points in the same stretch of time in which it is drawn
 * lit. One test steps the clock to chosen offsets from the note and plays its lane; the other
 * walks through the whole pass in 4 ms frames and compares drawn rectangles, sprite and
 * InBestWindow. Both songs hold a single note.
 */
using Tirtasona.Engine.UI;
using Tirtasona.Practice;

namespace Tirtasona.Game.Tests.Practice;

[Collection("GameHost")]
public sealed class WindowTests
{
    /// <summary>
    /// Seconds of song time; has to match the "1.000" in both songs, since the tests work out the
    /// moment of crossing from it.
    /// </summary>
    private const float Note = 1;

    // Milliseconds from the moment the piece's centre crosses the line; the window runs from its leading edge
    // touching the line (90 ms before) to its trailing edge leaving the line's foot (140 ms after).
    [Theory]
    [InlineData(-400, 10)]
    [InlineData(-95, 10)]
    [InlineData(-85, 25)]
    [InlineData(-60, 25)]
    [InlineData(0, 25)]
    [InlineData(60, 25)]
    [InlineData(135, 25)]
    [InlineData(145, 10)]
    [InlineData(300, 10)]
    public void A_play_is_judged_by_where_the_piece_is_at_its_moment(int ms, int points)
    {
        using var p = new PracticeGame(PracticeGame.Song("Jendela", (3, "1.000")));
        Assert.Equal((0.09f, 0.14f), p.Manager.BestWindow);
        p.StepTo(p.Manager.LeadIn + Note + ms / 1000.0);
        p.Play(3);

        Assert.Equal(points, p.Manager.Score);
        var play = p.Manager.Stats!.Plays.Single();
        Assert.Equal(points == 25 ? PlayJudgement.Best : PlayJudgement.Other, play.Judgement);
        // Early counts the other way from ms: a play at -60 ms gives 0.06, a late one gives a
        // negative value.
        Assert.Equal(-ms / 1000f, play.Early!.Value, 0.002f);
    }

    [Fact]
    public void A_piece_looks_lit_exactly_while_its_drawn_body_touches_the_drawn_line_and_that_is_its_window()
    {
        using var p = new PracticeGame(PracticeGame.Song("Terlihat", (2, "1.000")));
        var line = p.Manager.TrackPushLine!.WorldRect;
        var piece = p.Container(2).GetChild(0);
        var track = piece.GetComponent<TutorialTrackPiece>()!;
        var image = piece.GetComponent<Image>()!;
        Assert.Equal(TutorialTrackPiece.LineThickness, line.Height, 3);
        var lit = new List<bool>();
        // Starts and ends outside the window, so that one change from unlit to lit can be counted.
        for (var t = p.Manager.LeadIn + Note - 0.2; t < p.Manager.LeadIn + Note + 0.25; t += 0.004)
        {
            p.StepTo(t);
            var centre = piece.Rect.WorldRect.Center.Y;
            var touches = centre - track.PieceHeight / 2 <= line.YMax + 1e-3f && centre + track.PieceHeight / 2 >= line.Y - 1e-3f;
            Assert.Equal(touches, image.Sprite == track.BestSprite);
            Assert.Equal(touches, track.InBestWindow);
            lit.Add(touches);
        }

        // Lit once, for as long as the window: 0.23 s of 4 ms frames.
        Assert.Equal(1, lit.Zip(lit.Skip(1)).Count(pair => !pair.First && pair.Second));
        // 0.23 / 0.004 is 57.5 frames; the range leaves one more on either side for where the
        // frames happen to fall.
        Assert.InRange(lit.Count(l => l), 56, 59);
    }
}
