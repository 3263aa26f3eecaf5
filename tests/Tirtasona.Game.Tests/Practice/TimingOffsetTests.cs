/*
 * Checks the player's timing offset from its measurement to its effect on judging.
 * OffsetCalibration plays a row of beats, takes a tap for each and proposes the mean lateness;
 * applying it stores the setting, and practice then subtracts it from the lateness of each play.
 * Begin has to come before the taps, and the proposal is read a second after the last one. Strikes
 * are placed with frames of chosen length, since ordinary frames of 17 ms would blur values
 * compared to the millisecond.
 */
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Storage;
using Tirtasona.Game.Tests.Sound;
using Tirtasona.Practice;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Practice;

[Collection("GameHost")]
public sealed class TimingOffsetTests
{
    // The best window runs from 90 ms before the centre's crossing to 140 ms after it; a play is judged as much
    // earlier as the offset says plays arrive late (or later, for a negative offset).
    [Theory]
    [InlineData(0, 0.2, 10)]
    [InlineData(100, 0.2, 25)]
    [InlineData(100, -0.05, 10)]
    [InlineData(-100, -0.15, 25)]
    [InlineData(-100, 0.08, 10)]
    public void The_offset_moves_the_best_window(int offsetMs, double afterLine, int points)
    {
        using var p = new PracticeGame(PracticeGame.Song("Geser", (3, "1.000")), offsetMs: offsetMs);
        p.StepTo(p.Manager.LeadIn + 1 + afterLine);
        p.Play(3);
        Assert.Equal(points, p.Manager.Score);
        // Early is positive before the line. With offset 100 a play 0.2 s after it counts as 0.1 s
        // late and scores 25, while one 0.05 s before it counts as 0.15 s early, beyond the 0.09 s
        // allowed, and scores 10.
        Assert.Equal(-afterLine + offsetMs / 1000.0, p.Manager.Stats!.Plays.Single().Early!.Value, 3);
    }

    [Fact]
    public void A_calibrated_players_strikes_on_the_beat_land_in_the_centre_of_the_window()
    {
        // A player whose strikes arrive 100 ms late: without the calibration a strike heard on the beat is out of the window.
        var preferences = new MemoryPreferenceStore();
        // The first game is disposed before practice starts; the offset reaches the second game
        // through the shared preference store.
        using (var game = new TestGame(preferences: preferences))
        {
            OffsetCalibration calibration = null!;
            game.Load(1, "Kalibrasi", scene => calibration = scene.Add(new SceneObject("CalibrationMenu")).AddComponent(new OffsetCalibration()));
            calibration.Begin();
            var first = game.Host.Time + OffsetCalibration.FirstBeatAfter;
            for (var beat = 0; beat < OffsetCalibration.Beats; beat++)
            {
                // One long frame ends exactly 0.1 s after the beat, so every tap is late by the
                // same amount and the mean is 100 ms.
                game.Step(1, (float)(first + beat * OffsetCalibration.BeatSeconds + 0.1 - game.Host.Time));
                calibration.Tap();
            }

            game.Wait(1);
            Assert.Equal(100, calibration.Proposed);
            calibration.Apply();
        }

        var notes = new[] { (0, "0.000"), (2, "0.500"), (4, "1.000"), (5, "1.500") };
        using var p = new PracticeGame(PracticeGame.Song("Tepat", notes), preferences: preferences);
        foreach (var (id, t) in notes)
        {
            // With the offset taken off, the first three strikes lie on the line. The last arrives
            // 0.23 s after it and counts as 0.13 s late, close to the window's late edge of 0.14
            // s.
            p.StepTo(p.Manager.LeadIn + SongTime.ParseOrZero(t) + 0.1 + (id == 5 ? 0.13 : 0));
            p.Play(id);
        }

        Assert.Equal(4 * 25, p.Manager.Score);
        Assert.All(p.Manager.Stats!.Plays.Take(3), play => Assert.Equal(0, play.Early!.Value, 3));
        Assert.Equal(-0.13f, p.Manager.Stats.Plays[3].Early!.Value, 3);
    }

    [Fact]
    public void Calibration_clicks_on_exact_samples_proposes_the_mean_lateness_of_the_strikes_and_applying_it_sets_the_slider()
    {
        using var game = new TestGame();
        var pool = new RecordingSoundPool();
        game.Platform.SoundPool = pool;
        OffsetCalibration calibration = null!;
        game.Load(1, "Kalibrasi", scene =>
        {
            scene.Add(new SceneObject("GamelanAudioManager")).AddComponent(new GamelanAudioManager());
            calibration = scene.Add(new SceneObject("CalibrationMenu")).AddComponent(new OffsetCalibration());
        });
        calibration.Begin();
        // No frame has passed since Begin, so this is the same first beat that the calibration
        // counts from.
        var first = game.Host.Time + OffsetCalibration.FirstBeatAfter;
        // The clicks are all scheduled by the time Begin returns, each at its beat's time in
        // samples at 48000 a second, rounded to the nearest one.
        Assert.Equal(Enumerable.Range(0, OffsetCalibration.Beats).Select(k => (long)Math.Round((first + k * OffsetCalibration.BeatSeconds) * 48000)),
            pool.Calls.Where(c => c.StartsWith("playat ", StringComparison.Ordinal)).Select(c => long.Parse(c.Split(' ')[1])));
        // Strikes 40 ms late on every beat, one of them 80 ms late.
        for (var beat = 0; beat < OffsetCalibration.Beats; beat++)
        {
            while (game.Host.Time < first + beat * OffsetCalibration.BeatSeconds + (beat == 3 ? 0.08 : 0.04))
            {
                // Frames of 2 ms keep each tap within 2 ms of its intended lateness.
                game.Step(1, 0.002f);
            }

            calibration.Tap();
        }

        game.Wait(1);
        // The one strike at 80 ms raises the mean from 40 by 40 divided by the number of beats;
        // stepping past the mark can add up to 2 ms.
        Assert.InRange(calibration.Proposed!.Value, 43, 47);
        calibration.Apply();
        Assert.Equal(calibration.Proposed.Value, TimingOffsetSetting.Milliseconds);
    }

    /// <summary>
    /// The beats lie at 1.0, 1.6, 2.2 and so on. A tap at 1.5 counts as 100 ms early for 1.6, not
    /// 500 ms late for 1.0; 1.05 and 1.67 are 50 and 70 ms late, so 60 in the mean. Without taps
    /// the result is null, which keeps "nothing measured" apart from an offset of 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, null)]
    [InlineData(new[] { 1.6, 2.2 }, 0)]
    [InlineData(new[] { 1.5, 2.1 }, -100)]
    [InlineData(new[] { 1.05, 1.67 }, 60)]
    public void The_mean_offset_counts_each_strike_against_its_nearest_beat(double[] taps, int? expected) =>
        Assert.Equal(expected, OffsetCalibration.MeanOffset(taps, 1.0, 0.6f));
}
