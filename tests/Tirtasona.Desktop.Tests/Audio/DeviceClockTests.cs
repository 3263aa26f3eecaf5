using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

/// <summary>The device output's clock: mixed frames mapped to the moment they are heard, and game time to those.</summary>
public sealed class DeviceClockTests
{
    private double wall = 100;

    [Fact]
    public void Game_time_maps_to_the_sample_heard_then_through_the_outputs_reported_delay()
    {
        var mixer = new Mixer();
        var clock = new DeviceClock(mixer, 48, 0.003, () => wall);
        Signals.Render(mixer, 4800);
        // 4,800 frames are mixed; the last of them is heard 20 ms from now.
        clock.Report(0.020);
        clock.AlignGameTime(7.0);

        Assert.Equal(4800 - 960, clock.SampleAt(7.0));
        Assert.Equal(4800 - 960 + 4800, clock.SampleAt(7.1));
        Assert.Equal(7.1, clock.TimeOf(clock.SampleAt(7.1)), 9);
        Assert.Equal(4800 + 48 + Limiter.LookAheadFrames, clock.NextSample);
        // A frame later the same game time still names the same sample.
        wall += 0.016;
        clock.AlignGameTime(7.016);
        Assert.Equal(4800 - 960, clock.SampleAt(7.0));
    }

    [Theory]
    [InlineData(0.0005, 0.0005 / 32)]
    [InlineData(-0.001, -0.001 / 32)]
    [InlineData(0.010, 0.010)]
    public void Jitter_in_the_reports_is_smoothed_and_a_jump_is_taken_at_once(double change, double moves)
    {
        var mixer = new Mixer();
        var clock = new DeviceClock(mixer, 48, 0.003, () => wall);
        Signals.Render(mixer, 48);
        clock.Report(0.007);
        var before = clock.TimeOf(0);

        clock.Report(0.007 + change);

        Assert.Equal(moves, clock.TimeOf(0) - before, 9);
    }
}
