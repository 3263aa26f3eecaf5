/*
 * Runs the program from arguments to exit code: parse the options, load any automation script,
 * start the session, then hand its host to GameRunner. Bad options or a bad script end the run
 * before any window opens.
 */
using Tirtasona;
using Tirtasona.Engine.Automation;

CommandLineOptions options;
try
{
    options = CommandLineOptions.Parse(args);
}
catch (CommandLineException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLineOptions.Usage);
    return ExitCodes.BadCommandLine;
}
if (options.Help)
{
    Console.WriteLine(CommandLineOptions.Usage);
    return ExitCodes.Success;
}

AutomationScript? script = null;
if (options.Automation != null)
{
    try
    {
        script = AutomationScript.Load(options.Automation, Console.In);
    }
    catch (AutomationScriptException e)
    {
        Console.Error.WriteLine(e.Message);
        return ExitCodes.AutomationFailed;
    }
}

// Disposed when the program returns, after GameRunner.Run has finished with the host; a null
// session is skipped.
using var session = GameSession.Start(options, out var error);
if (session == null)
{
    Console.Error.WriteLine($"Tirtasona cannot open its window: {error}");
    Console.Error.WriteLine("Run it on a desktop, under xvfb-run, or with --headless.");
    return 1;
}
return GameRunner.Run(session.Host, options.Realtime, options.FixedDt, script, Console.Error);
