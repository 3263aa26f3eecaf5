namespace Tirtasona.Engine.Platform;

/// <summary>
/// Where the program keeps things: persistent data (songs, preferences, logs), a temporary cache, configuration,
/// and the shipped assets. One root folder can hold all the writable ones.
/// </summary>
public sealed record Folders(string PersistentData, string TemporaryCache, string Configuration, string Assets)
{
    /// <summary>All writable folders under one root, as with --data-dir.</summary>
    public static Folders Under(string root, string assets) => new(
        Path.GetFullPath(root),
        Path.Combine(Path.GetFullPath(root), "cache"),
        Path.Combine(Path.GetFullPath(root), "config"),
        assets);

    /// <summary>The user's own folders on this desktop.</summary>
    public static Folders ForUser(string assets)
    {
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(data))
        {
            data = Path.Combine(Path.GetTempPath(), "tirtasona-data");
        }

        return Under(Path.Combine(data, "Tirtasona"), assets);
    }

    /// <summary>The assets shipped beside the program.</summary>
    public static string DefaultAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    public string Logs => Path.Combine(PersistentData, "logs");

    /// <summary>Creates the folders; null, or why they cannot all be made (the program then runs without them).</summary>
    public string? Create()
    {
        try
        {
            Directory.CreateDirectory(PersistentData);
            Directory.CreateDirectory(TemporaryCache);
            Directory.CreateDirectory(Configuration);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
