/*
 * Plays one piece under different timing offsets, then measures an offset from taps and stores it.
 * The stored value in TimingOffsetSetting is static, and tests of the GameHost collection do not
 * run in parallel with each other.
 */
using Tirtasona.Engine.Core;
using Tirtasona.Practice;

namespace Tirtasona.Game.Tests.Practice;

[Collection("GameHost")]
public sealed class TimingOffsetTests
{
    // The best window runs from the line to 0.23 s after it; an offset moves it later (positive) or earlier.
    [Theory]
    [InlineData(0, 0.28, 10)]
    [InlineData(100, 0.28, 25)]
    [InlineData(100, 0.05, 10)]
    [InlineData(-100, -0.05, 25)]
    [InlineData(-100, 0.18, 10)]
    public void The_offset_moves_the_best_window(int offsetMs, double afterLine, int points)
    {
        // With +100 the window runs from 0.10 to 0.33 s after the line, so 0.28 is inside and 0.05
        // too early. With -100 it runs from -0.10 to 0.13, so -0.05 is inside and 0.18 too late.
        using var p = new PracticeGame(PracticeGame.Song("Geser", (3, "1.000")), offsetMs: offsetMs);
        p.RunUntil(p.Manager.LeadIn + 1 + afterLine);
        p.Play(3);
        Assert.Equal(points, p.Manager.Score);
    }

    [Fact]
    public void Calibration_proposes_the_mean_lateness_of_the_strikes_and_applying_it_sets_the_slider()
    {
        using var game = new TestGame();
        OffsetCalibration calibration = null!;
        game.Load(1, "Kalibrasi", scene => calibration = scene.Add(new SceneObject("CalibrationMenu")).AddComponent(new OffsetCalibration()));
        calibration.Begin();
        var first = game.Host.Time + OffsetCalibration.FirstBeatAfter;
        // Strikes 40 ms late on every beat, one of them 80 ms late.
        for (var beat = 0; beat < OffsetCalibration.Beats; beat++)
        {
            // Steps of 2 ms put each tap at most about 2 ms behind its target.
            while (game.Host.Time < first + beat * OffsetCalibration.BeatSeconds + (beat == 3 ? 0.08 : 0.04))
            {
                game.Step(1, 0.002f);
            }

            calibration.Tap();
        }

        game.Wait(1);
        // The single extra 40 ms is shared among all beats, which lifts the mean only a little
        // above 40.
        Assert.InRange(calibration.Proposed!.Value, 43, 47);
        calibration.Apply();
        Assert.Equal(calibration.Proposed.Value, TimingOffsetSetting.Milliseconds);
    }

    /// <summary>
    /// Beats lie at 1.0, 1.6, 2.2 and so on. Taps at 1.05 and 1.67 are 50 and 70 ms late, which
    /// gives 60. No taps give null, not 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, null)]
    [InlineData(new[] { 1.6, 2.2 }, 0)]
    [InlineData(new[] { 1.5, 2.1 }, -100)]
    [InlineData(new[] { 1.05, 1.67 }, 60)]
    public void The_mean_offset_counts_each_strike_against_its_nearest_beat(double[] taps, int? expected) =>
        Assert.Equal(expected, OffsetCalibration.MeanOffset(taps, 1.0, 0.6f));
}
