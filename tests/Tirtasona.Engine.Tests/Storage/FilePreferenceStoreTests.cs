/*
 * Runs FilePreferenceStore, and in one case Log, against real files in a temporary folder,
 * including files and folders that get in the way. Opening a second store on the same path stands
 * for a restart: it can only know what the first one wrote to disk.
 */
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;

namespace Tirtasona.Engine.Tests.Storage;

public sealed class FilePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder, and
    /// Dispose removes it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tirtasona-prefs-").FullName;

    private string PrefsPath => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Every_change_is_on_disk_at_once_and_survives_a_restart()
    {
        var store = new FilePreferenceStore(PrefsPath);
        store.SetString("UnnamedData", """{"UserName":"Budi"}""");

        var reopened = new FilePreferenceStore(PrefsPath);
        Assert.Equal("""{"UserName":"Budi"}""", reopened.GetString("UnnamedData"));
        // Only the settings file may remain; a temporary file left over from saving would fail
        // here.
        Assert.Single(Directory.GetFiles(dir));

        reopened.DeleteKey("UnnamedData");
        Assert.False(new FilePreferenceStore(PrefsPath).HasKey("UnnamedData"));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_logged_and_the_store_starts_empty()
    {
        File.WriteAllText(PrefsPath, "{ half a file");
        using var log = new Log(null, console: false);

        var store = new FilePreferenceStore(PrefsPath, log);

        Assert.False(store.HasKey("UnnamedData"));
        Assert.True(File.Exists(PrefsPath + ".damaged"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be read"));
        // Setting the damaged file aside frees the path, so saving works again in the same run.
        store.SetString("k", "v");
        Assert.Equal("v", new FilePreferenceStore(PrefsPath).GetString("k"));
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_keeps_the_changes_in_memory_and_says_why()
    {
        // A folder in the place of the file makes writing fail on any system, without changing
        // permissions.
        Directory.CreateDirectory(PrefsPath);
        using var log = new Log(null, console: false);

        var store = new FilePreferenceStore(PrefsPath, log);
        Assert.Contains("is a folder", store.SaveProblem);
        store.SetString("UnnamedData", "a");
        store.SetString("UnnamedData", "b");
        Assert.Equal("b", store.GetString("UnnamedData"));
        // Two failed saves give one warning, so a lasting problem does not fill the log.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("kept for this run only"));

        Directory.Delete(PrefsPath);
        // The store tries the disk again on the next change. Once that succeeds, SaveProblem goes
        // back to null.
        store.SetString("UnnamedData", "c");
        Assert.Null(store.SaveProblem);
        Assert.Equal("c", new FilePreferenceStore(PrefsPath).GetString("UnnamedData"));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_leaves_the_log_on_the_console()
    {
        var blocked = Path.Combine(dir, "logs");
        // An ordinary file stands where the parent folder would be, so "inner" cannot be created
        // below it.
        File.WriteAllText(blocked, "");
        using var log = new Log(Path.Combine(blocked, "inner"), console: false);
        log.Info("still here");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("goes to the console only"));
        Assert.True(log.Contains("still here"));
    }
}
