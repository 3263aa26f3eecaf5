/*
 * Walks up from the binaries' folder once, when the class is first used, and keeps the path found.
 */
namespace Tirtasona.TestSupport;

/// <summary>Finds the repository's committed sounds folder from the test binaries.</summary>
public static class Assets
{
    public static string SoundsFolder { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "sounds");
            if (File.Exists(Path.Combine(candidate, "saron_1.ogg")))
            {
                return candidate;
            }
        }
        // Thrown while the static property is initialized, so callers see it wrapped in a
        // TypeInitializationException.
        throw new DirectoryNotFoundException("assets/sounds not found above " + AppContext.BaseDirectory);
    }
}
