/*
 * Walks up from the folder of the running binaries until an ancestor holds assets/sounds with the
 * wanted file in it.
 */
namespace Tirtasona.Bench;

/// <summary>Finds the repository's sounds folder from the benchmark's binaries.</summary>
internal static class Sounds
{
    /// <summary>
    /// The nearest match wins; a sounds folder without mustContain is passed over.
    /// </summary>
    public static string Folder(string mustContain)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "sounds");
            if (File.Exists(Path.Combine(candidate, mustContain)))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("assets/sounds not found above " + AppContext.BaseDirectory);
    }
}
