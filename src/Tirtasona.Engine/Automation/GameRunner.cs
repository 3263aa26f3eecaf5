using System.Diagnostics;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Engine.Automation;

/// <summary>
/// Runs a built game until it quits or its script ends: in a window on the real clock, or headless in fixed
/// steps, as fast as it can or paced to the wall clock with --realtime. Returns the program's exit code.
/// </summary>
public static class GameRunner
{
    public static int Run(GameHost host, bool realtime, float fixedDt, AutomationScript? script, TextWriter? errors = null)
    {
        using var runner = script == null ? null : new AutomationRunner(host, script, errors);
        if (host.Backend.HasWindow)
        {
            var clock = Stopwatch.StartNew();
            new FrameLoop(host, host.Backend.FrameSeconds, () => clock.Elapsed.TotalSeconds, host.Backend.Sleep, host.Backend.SleepEndsOnInput).Run();
        }
        else if (realtime)
        {
            var clock = Stopwatch.StartNew();
            var pacer = new FramePacer(fixedDt, () => clock.Elapsed.TotalSeconds, Thread.Sleep);
            while (!host.QuitRequested)
            {
                pacer.WaitForNextFrame();
                host.Step(fixedDt);
            }
        }
        else
        {
            while (!host.QuitRequested)
            {
                host.Step(fixedDt);
            }
        }
        return runner?.ExitCode ?? ExitCodes.Success;
    }
}
