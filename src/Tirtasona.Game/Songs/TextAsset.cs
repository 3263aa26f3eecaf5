namespace Tirtasona.Songs;

/// <summary>A text shipped with the program, such as one built-in song.</summary>
public sealed record TextAsset(string Name, string Text)
{
    /// <summary>The texts of the files in a folder that match the pattern, by file name; none when the folder is missing.</summary>
    public static List<TextAsset> FromFolder(string folder, string pattern = "*.json")
    {
        if (!Directory.Exists(folder))
        {
            return new();
        }

        return Directory.GetFiles(folder, pattern)
            .Order(StringComparer.Ordinal)
            .Select(path => new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path)))
            .ToList();
    }
}
