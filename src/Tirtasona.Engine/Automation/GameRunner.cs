using System.Diagnostics;

namespace Tirtasona.Engine.Automation;

/// <summary>
/// Runs a built game until it quits or its script ends: in a window on the real clock, or headless in fixed
/// steps, as fast as it can or paced to the wall clock with --realtime. Returns the program's exit code.
/// </summary>
public static class GameRunner
{
    public static int Run(GameHost host, CommandLineOptions options, AutomationScript? script, TextWriter? errors = null)
    {
        using var runner = script == null ? null : new AutomationRunner(host, script, errors);
        if (host.Backend.HasWindow)
        {
            host.RunRealtime();
        }
        else if (options.Realtime)
        {
            var clock = Stopwatch.StartNew();
            var pacer = new FramePacer(options.FixedDt, () => clock.Elapsed.TotalSeconds, Thread.Sleep);
            while (!host.QuitRequested)
            {
                pacer.WaitForNextFrame();
                host.Step(options.FixedDt);
            }
        }
        else
        {
            while (!host.QuitRequested)
            {
                host.Step(options.FixedDt);
            }
        }
        return runner?.ExitCode ?? ExitCodes.Success;
    }
}
