/*
 * Checks practice at a speed other than the recorded tempo, once given at the start and once
 * chosen in the pause panel. A slower speed stretches the song's intervals, while pieces fall at
 * the same 100 units a second, so notes lie further apart on the track. Lead-in, judging window
 * and points stay as at full speed, and the best score is stored per speed.
 */
using Tirtasona.Engine.UI;
using Tirtasona.Notation;
using Tirtasona.Practice;
using Tirtasona.Scenes.Practice;

namespace Tirtasona.Game.Tests.Practice;

[Collection("GameHost")]
public sealed class PracticeSpeedTests
{
    /// <summary>
    /// At 50 percent these notes are due 0, 2 and 3 s after the lead-in, at 75 percent 0, 1.33 and
    /// 2 s.
    /// </summary>
    private static readonly (int id, string t)[] Notes = [(0, "0.000"), (1, "1.000"), (2, "1.500")];

    [Fact]
    public void At_half_speed_every_interval_takes_twice_as_long_the_windows_and_points_stay_and_the_best_is_kept_for_that_speed()
    {
        // A fresh folder, so that the best scores read at the end can come from this run alone.
        var folder = Directory.CreateTempSubdirectory("tirtasona-speed-").FullName;
        using var p = new PracticeGame(PracticeGame.Song("Pelan", Notes), dataFolder: folder, speed: 50);
        var leadIn = p.Manager.LeadIn;
        // The same lead-in as at full speed: it is not stretched with the song.
        Assert.Equal(4.4f, leadIn, 3);
        var clock = p.Scene.FindComponent<PracticeSongClock>()!;

        p.RunUntil(leadIn + 0.05);
        p.Play(0);
        // At the recorded tempo the second piece would be at the line now; at half speed it is a second away.
        p.RunUntil(leadIn + 1.0);
        Assert.Equal(p.Manager.TrackPushLine!.AnchoredPosition.Y + 100, p.Container(1).GetChild(0).Rect.AnchoredPosition.Y, 1f);
        p.RunUntil(leadIn + 2.05);
        // 2.05 s of track time at half speed are 1.025 s of song; the upper bound leaves room for
        // one frame.
        Assert.InRange(clock.PlayingSongTime, 1.0, 1.04);
        p.Play(1);
        p.RunUntil(leadIn + 3.05);
        p.Play(2);
        Assert.Equal(75, p.Manager.Score);
        Assert.Equal(3, p.Manager.Stats!.BestCount);

        p.Game.Wait(1.1f);
        Assert.True(p.Active("WinMenu"));
        var scores = BestScores.Load(folder);
        Assert.Equal(75, scores.Best(p.Manager.CurrentTutorial!, 50));
        // Without a speed argument the lookup does not fall back on the score made at half speed.
        Assert.Null(scores.Best(p.Manager.CurrentTutorial!));
    }

    [Fact]
    public void The_pause_panel_restarts_the_song_at_the_chosen_speed()
    {
        using var p = new PracticeGame(PracticeGame.Song("Ulang", Notes));
        p.Game.Step(30);
        p.Manager.Pause();
        var speed75 = p.Scene.AllObjects().First(o => o.Name == "Speed75" && o.ActiveInHierarchy);
        speed75.GetComponent<Button>()!.OnClick.Invoke();
        p.Game.Step();
        // The restart builds a new manager while p.Manager still holds the one from before, so
        // everything below has to go through this one.
        var restarted = p.Scene.FindComponent<TutorialManager>()!;
        Assert.NotSame(p.Manager, restarted);
        Assert.Equal(75, restarted.SpeedPercent);
        Assert.False(restarted.Paused);
        // The second note, a song second after the first, reaches the line 1/0.75 s after it.
        var first = restarted.TrackContent!.GetChild(0).GetChild(PracticeScene.LanePieces).GetChild(0).Rect.AnchoredPosition.Y;
        var second = restarted.TrackContent!.GetChild(1).GetChild(PracticeScene.LanePieces).GetChild(0).Rect.AnchoredPosition.Y;
        // 1/0.75 s at 100 units a second puts the second piece about 133 units above the first,
        // against 100 at full speed.
        Assert.Equal(100 / 0.75f, second - first, 1f);
    }
}
