using System.Diagnostics;

namespace Tirtasona.Engine.Platform;

/// <summary>Hands an address or a folder to the desktop's own opener, started directly and never through a shell.</summary>
public static class SystemOpener
{
    /// <summary>The program that opens addresses and folders on this system.</summary>
    public static string Program => OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Starts <paramref name="program"/> on <paramref name="argument"/>; false, with a warning, when it cannot be started.</summary>
    public static bool Start(string program, string argument, Log log)
    {
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(argument);
            Process.Start(start)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open {argument} with {program}: {e.Message}");
            return false;
        }
    }
}
