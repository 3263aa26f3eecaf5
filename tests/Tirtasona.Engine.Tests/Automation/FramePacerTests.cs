using Tirtasona.Engine.Automation;

namespace Tirtasona.Engine.Tests.Automation;

public sealed class FramePacerTests
{
    private const double Frame = 0.02;

    [Theory]
    // Each case: seconds of work done in each frame, then the waits expected before each frame.
    [InlineData(new[] { 0.0, 0.0, 0.0 }, new[] { 0.0, 0.02, 0.02 })]
    [InlineData(new[] { 0.005, 0.005, 0.005 }, new[] { 0.0, 0.015, 0.015 })]
    // A slow frame is made up by the next ones, which start without waiting until the schedule is met.
    [InlineData(new[] { 0.05, 0.0, 0.0, 0.0 }, new[] { 0.0, 0.0, 0.0, 0.01 })]
    // Far behind: the schedule starts again from now rather than running frames back to back.
    [InlineData(new[] { 1.0, 0.0, 0.0 }, new[] { 0.0, 0.0, 0.02 })]
    public void Frames_begin_one_frame_length_apart_on_the_wall_clock(double[] work, double[] expectedWaits)
    {
        var now = 100.0;
        var waits = new List<double>();
        var waited = 0.0;
        var pacer = new FramePacer(Frame, () => now, span =>
        {
            waited = span.TotalSeconds;
            now += waited;
        });
        foreach (var w in work)
        {
            waited = 0;
            pacer.WaitForNextFrame();
            waits.Add(Math.Round(waited, 6));
            now += w;
        }
        Assert.Equal(expectedWaits, waits);
    }
}
