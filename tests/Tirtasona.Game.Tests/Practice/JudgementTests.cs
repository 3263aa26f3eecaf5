using Tirtasona.Engine.Core;
using Tirtasona.Engine.UI;
using Tirtasona.Practice;

namespace Tirtasona.Game.Tests.Practice;

[Collection("GameHost")]
public sealed class JudgementTests
{
    private static string Judgement(PracticeGame p) => p.Text("Judgement");

    [Fact]
    public void Played_in_the_window_played_outside_it_and_missed_are_three_counts_each_with_its_judgement_beside_the_lanes()
    {
        // Lane 0 and 1 in the window, lane 2 late, lane 3 never played, lane 4 in the window again.
        using var p = new PracticeGame(PracticeGame.Song("Tiga Cara", (0, "0.000"), (1, "0.500"), (2, "1.000"), (3, "1.500"), (4, "3.000")));
        var leadIn = p.Manager.LeadIn;
        p.RunUntil(leadIn + 0.05);
        p.Play(0);
        Assert.Equal("Tepat!", Judgement(p));
        p.RunUntil(leadIn + 0.55);
        p.Play(1);
        Assert.Equal("Kombo 2", p.Text("Combo"));
        p.RunUntil(leadIn + 1.3);
        p.Play(2);
        Assert.Equal("Kurang tepat", Judgement(p));
        Assert.Equal("", p.Text("Combo"));
        p.RunUntil(leadIn + 2.0);
        Assert.Equal("Lewat", Judgement(p));
        // A judgement fades and goes within its life.
        p.RunUntil(leadIn + 3.05);
        Assert.Equal("", Judgement(p));
        p.Play(4);
        p.Game.Wait(1.1f);

        Assert.True(p.Active("WinMenu"));
        var stats = p.Manager.Stats!;
        Assert.Equal((3, 1, 1, 2), (stats.BestCount, stats.OtherCount, stats.MissedCount, stats.LongestCombo));
        // Scoring is as before: a piece that falls through still brings its 10 points.
        Assert.Equal(25 * 3 + 10 + 10, p.Manager.Score);
        Assert.Equal("60%", p.Text("Accuracy"));
        Assert.Equal("C", p.Text("WinGrade"));
        Assert.Equal("Kurang tepat: 1", p.Text("OtherCount"));
        Assert.Equal("Lewat: 1", p.Text("MissedCount"));

        // The chart has a point per piece at its song time: the late play below the ones in the window, the
        // missed piece on the bottom edge.
        Assert.Equal([PlayJudgement.Best, PlayJudgement.Best, PlayJudgement.Other, PlayJudgement.Missed, PlayJudgement.Best],
            stats.Plays.Select(play => play.Judgement));
        Assert.Equal(-0.3f, stats.Plays[2].Early!.Value, 0.02f);
        Assert.Null(stats.Plays[3].Early);
        var chart = p.Find("AccuracyChart").GetComponent<AccuracyChart>()!;
        Assert.Equal(stats.Plays, chart.Plays);
        var area = new Engine.Rendering.RectF(0, 0, 300, 100);
        var points = chart.Plays.Select(play => chart.PointFor(play, area)).ToList();
        Assert.Equal([0f, 50f, 100f, 150f, 300f], points.Select(point => point.X));
        Assert.True(points[2].Y > points[0].Y && points[2].Y > points[1].Y, "a late play lies lower");
        Assert.Equal(100, points[3].Y);
        // The band is the window: from the piece's leading edge on the line to its trailing edge leaving it.
        Assert.Equal(0.09f, chart.Window.Early, 3);
        Assert.Equal(0.14f, chart.Window.Late, 3);
    }

    [Theory]
    [InlineData(100, "S")]
    [InlineData(95, "S")]
    [InlineData(94, "A")]
    [InlineData(85, "A")]
    [InlineData(84, "B")]
    [InlineData(70, "B")]
    [InlineData(69, "C")]
    [InlineData(50, "C")]
    [InlineData(49, "D")]
    [InlineData(0, "D")]
    public void The_grade_follows_the_accuracy(int accuracy, string grade) => Assert.Equal(grade, WinGrade.From(accuracy));

    [Fact]
    public void The_title_shows_and_the_progress_runs_from_the_start_of_the_track_to_the_last_note_at_the_line()
    {
        using var p = new PracticeGame(PracticeGame.Song("Lir-ilir", (2, "0.500"), (2, "2.500")));
        Assert.Equal("Lir-ilir", p.Text("SongTitle"));
        var fill = p.Find("ProgressFill").Rect;
        p.RunUntil((p.Manager.LeadIn + 2.5) / 4);
        Assert.Equal(0.25f, fill.AnchorMax.X, 0.02f);
    }
}
