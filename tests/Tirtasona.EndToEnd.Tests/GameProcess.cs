using System.Diagnostics;

namespace Tirtasona.EndToEnd.Tests;

/// <summary>Runs the real program (the built Tirtasona.dll beside the tests) with a script on its standard input.</summary>
public static class GameProcess
{
    public sealed record Outcome(int ExitCode, string Output, string Errors);

    public static string Program => Path.Combine(AppContext.BaseDirectory, "Tirtasona.dll");

    public static Task<Outcome> RunAsync(string script, TimeSpan timeout, params string[] args) =>
        RunInAsync(Environment.CurrentDirectory, script, timeout, args);

    /// <summary>The same, with the program's working folder given (where relative file names in the script land).</summary>
    public static Task<Outcome> RunInAsync(string workingDirectory, string script, TimeSpan timeout, params string[] args) =>
        RunAsync(workingDirectory, script, timeout, verbose: true, args);

    /// <summary>As a user starts it: the console shows only warnings and errors.</summary>
    public static Task<Outcome> RunQuietAsync(string script, TimeSpan timeout, params string[] args) =>
        RunAsync(Environment.CurrentDirectory, script, timeout, verbose: false, args);

    private static async Task<Outcome> RunAsync(string workingDirectory, string script, TimeSpan timeout, bool verbose, string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Most checks read the program's info lines, which the console shows only when asked.
        if (verbose)
        {
            start.ArgumentList.Add("--verbose");
        }

        start.ArgumentList.Add("--automation");
        start.ArgumentList.Add("-");

        using var window = args.Contains("--headless") ? null : WindowLock.Acquire(TimeSpan.FromMinutes(5));
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardInput.WriteAsync(script);
        process.StandardInput.Close();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {timeout}: {await errors}");
        }
        return new Outcome(process.ExitCode, await output, await errors);
    }
}
