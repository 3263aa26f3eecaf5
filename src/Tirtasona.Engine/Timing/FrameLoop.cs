using Tirtasona.Engine.Automation;

namespace Tirtasona.Engine.Timing;

/// <summary>
/// Runs a windowed game on the wall clock: frames (updates, routines, drawing) at the display rate, and while
/// it waits for the next frame, the window's input delivered at once: polled as soon as it arrives where the
/// backend's sleep ends on input, else about every millisecond; and the same while the backend still renders a
/// drawn frame (<see cref="GameHost.WhileRendering"/>). A strike reaches its handlers, and with them the sound,
/// within a millisecond instead of at the next frame or after the frame being drawn.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>How often input is polled between frames: a little more than a thousand times a second.</summary>
    public const double PollSeconds = 0.0009;

    private readonly GameHost host;
    private readonly Func<double> now;
    private readonly Action<TimeSpan> sleep;
    private readonly FramePacer pacer;
    private readonly double maxStep;
    private readonly bool sleepEndsOnInput;
    private double? lastFrame;

    /// <param name="now">The wall clock, in seconds.</param>
    /// <param name="sleep">Gives the processor away for about the time asked.</param>
    /// <param name="sleepEndsOnInput">Whether <paramref name="sleep"/> returns as soon as input arrives.</param>
    public FrameLoop(GameHost host, double frameSeconds, Func<double> now, Action<TimeSpan> sleep, bool sleepEndsOnInput = false, double maxStep = 0.1)
    {
        this.host = host;
        this.now = now;
        this.sleep = sleep;
        this.sleepEndsOnInput = sleepEndsOnInput;
        this.maxStep = maxStep;
        pacer = new FramePacer(frameSeconds, now, PollUntil);
        host.WhileRendering = () => host.DeliverInput(InputTime());
    }

    /// <summary>Runs until the program quits.</summary>
    public void Run()
    {
        while (!host.QuitRequested)
        {
            RunFrame();
        }
    }

    /// <summary>Polls input until the next frame is due, then runs that frame.</summary>
    public void RunFrame()
    {
        pacer.WaitForNextFrame();
        var t = now();
        var dt = lastFrame is { } last ? Math.Clamp(t - last, 0, maxStep) : 0;
        // Set first: input delivered while this frame renders is timed from its start.
        lastFrame = t;
        host.Step((float)dt);
    }

    /// <summary>Game time now: the latest frame's, plus the wall time since it started.</summary>
    private double InputTime() => host.FrameTime + (lastFrame is { } last ? Math.Clamp(now() - last, 0, maxStep) : 0);

    private void PollUntil(TimeSpan span)
    {
        var end = now() + span.TotalSeconds;
        while (!host.QuitRequested)
        {
            var t = now();
            host.DeliverInput(InputTime());
            // Polls keep their pace, whatever the poll itself took. Within a microsecond is on time:
            // a wait shorter than that cannot be asked for.
            var left = (sleepEndsOnInput ? end : Math.Min(t + PollSeconds, end)) - now();
            if (end - now() < 1e-6)
            {
                return;
            }

            if (left >= 1e-6)
            {
                sleep(TimeSpan.FromSeconds(left));
            }
        }
    }
}
