using System.Diagnostics;

namespace Tirtasona.EndToEnd.Tests;

/// <summary>The operator's command line of the real server program, with the token in its environment.</summary>
public static class AdminProcess
{
    /// <summary>Runs `admin --server URL COMMAND...`, asserts that it succeeded and returns what it printed.</summary>
    public static async Task<string> RunAsync(Uri server, string token, TimeSpan timeout, params string[] command)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tirtasona.Server.dll"));
        foreach (var a in new[] { "admin", "--server", server.ToString() }.Concat(command))
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["TIRTASONA_ADMIN_TOKEN"] = token;
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        await process.WaitForExitAsync(cts.Token);
        Assert.True(process.ExitCode == 0, await errors);
        return output;
    }
}
