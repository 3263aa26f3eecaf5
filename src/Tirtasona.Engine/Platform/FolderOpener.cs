namespace Tirtasona.Engine.Platform;

/// <summary>Shows one of the program's own folders in the desktop's file manager.</summary>
public static class FolderOpener
{
    public static bool Open(string folder, Log log, string? program = null)
    {
        if (!Directory.Exists(folder))
        {
            log.Warning($"Not opening '{folder}': there is no such folder");
            return false;
        }

        return SystemOpener.Start(program ?? SystemOpener.Program, Path.GetFullPath(folder), log);
    }
}
