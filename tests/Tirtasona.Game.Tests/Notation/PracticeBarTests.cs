/*
 * Checks that the bar shown during practice follows the track's clock, through a pause as well.
 * Steps run in order on one game, so later positions build on earlier ones.
 */
using Tirtasona.Game.Tests.Practice;
using Tirtasona.Notation;
using Tirtasona.Scenes.Notation;

namespace Tirtasona.Game.Tests.Notation;

[Collection("GameHost")]
public sealed class PracticeBarTests
{
    [Fact]
    public void The_practised_bar_marks_the_note_at_the_hit_line_and_stands_still_while_paused()
    {
        using var p = new PracticeGame(PracticeGame.Song("Latihan", (2, "0.000"), (4, "0.500"), (5, "1.000"), (4, "1.500"), (2, "2.000")));
        var bar = p.Scene.FindComponent<NotationBarsView>()!;
        var leadIn = p.Manager.LeadIn;
        p.Game.Step();
        Assert.True(bar.Content!.ActiveInHierarchy);
        Assert.Equal(["3", "5", "6", "5"], bar.Cells.Select(c => c.Digit.Value));
        Assert.Equal(-1, bar.PlayingCell);

        // The second note is due at 0.5 s, so at 0.58 s it is the last to have started and its
        // piece lies 0.08 s of travel below the line.
        p.RunUntil(leadIn + 0.58);
        Assert.Equal(1, bar.PlayingCell);
        // The line's piece of lane 4 is the one the bar marks.
        Assert.InRange(p.Container(4).GetChild(0).Rect.AnchoredPosition.Y - p.Manager.TrackPushLine!.AnchoredPosition.Y, -0.1f * p.Manager.OneSecDis, 0);

        p.Manager.Pause();
        p.Game.Wait(3);
        Assert.Equal(1, bar.PlayingCell);
        p.Manager.Resume();
        // The track goes on from 0.58 s, reaching about 2.08 s: the fifth note, which opens a new
        // bar.
        p.Game.Wait(1.5f);
        Assert.Equal(["3", ".", ".", "."], bar.Cells.Select(c => c.Digit.Value));
        Assert.Equal(0, bar.PlayingCell);
        Assert.Equal(Tirtasona.Instruments.GamelanType.Saron, p.Scene.FindComponent<PracticeSongClock>()!.PlayingKind);
    }
}
