/*
 * Runs the preference store and the log against real files in a temporary folder; xUnit builds a
 * new instance for each test, so each one starts with an empty folder that Dispose removes. A
 * restart is played by constructing another store on the same path: it shares no memory with the
 * first, so whatever it returns was read from disk. Failures are provoked with damaged text, stray
 * files, or a folder and a file standing in each other's place, and are then observed through
 * SaveProblem and the log's lines.
 */
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;

namespace Tirtasona.Engine.Tests.Storage;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tirtasona-prefs-").FullName;

    private string PrefsPath => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Every_change_is_on_disk_at_once_and_survives_a_restart()
    {
        var store = new FilePreferenceStore(PrefsPath);
        store.SetString(SceneDriver.SettingsKey, """{"UserName":"Budi"}""");

        var reopened = new FilePreferenceStore(PrefsPath);
        Assert.Equal("""{"UserName":"Budi"}""", reopened.GetString(SceneDriver.SettingsKey));
        // A lone file in the folder shows that a finished write leaves no temporary file beside
        // the settings.
        Assert.Single(Directory.GetFiles(dir));

        reopened.DeleteKey(SceneDriver.SettingsKey);
        Assert.False(new FilePreferenceStore(PrefsPath).HasKey(SceneDriver.SettingsKey));
    }

    [Fact]
    public void Each_damaged_file_is_set_aside_beside_the_earlier_ones_and_logged_and_the_store_starts_empty()
    {
        using var log = new Log(null, console: false);
        // The second pass finds the first damaged copy already there, so its own copy must take
        // the numbered name ".damaged.2" instead of overwriting it.
        foreach (var damaged in new[] { "{ half a file", "[1, 2" })
        {
            File.WriteAllText(PrefsPath, damaged);
            var store = new FilePreferenceStore(PrefsPath, log);
            Assert.False(store.HasKey(SceneDriver.SettingsKey));
        }

        Assert.Equal("{ half a file", File.ReadAllText(PrefsPath + ".damaged"));
        Assert.Equal("[1, 2", File.ReadAllText(PrefsPath + ".damaged.2"));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("could not be read")));
        // Damage must not stop later saves: a value set now has to reach a store opened
        // afterwards.
        new FilePreferenceStore(PrefsPath).SetString("k", "v");
        Assert.Equal("v", new FilePreferenceStore(PrefsPath).GetString("k"));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_write_are_removed_at_start_and_nothing_else()
    {
        // Both stray names end in 32 hexadecimal digits and ".tmp", one with the settings file's
        // name in front and one without. The kept names lack that digit run, so a clean-up that
        // matched "*.tmp" alone would fail here.
        var strays = new[] { ".prefs.json.0123456789abcdef0123456789abcdef.tmp", ".fedcba9876543210fedcba9876543210.tmp" };
        var kept = new[] { "notes.tmp", ".hidden.tmp", "prefs.json.damaged" };
        foreach (var name in strays.Concat(kept))
        {
            File.WriteAllText(Path.Combine(dir, name), "x");
        }

        new FilePreferenceStore(PrefsPath).SetString("k", "v");

        // Saving "k" creates prefs.json, hence the appended name. Both sides are sorted because
        // the order of GetFiles is not guaranteed.
        Assert.Equal(kept.Append("prefs.json").Order(StringComparer.Ordinal),
            Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_keeps_the_changes_in_memory_and_says_why()
    {
        // A folder at the file's own path blocks writing without depending on access rights.
        Directory.CreateDirectory(PrefsPath);
        using var log = new Log(null, console: false);

        var store = new FilePreferenceStore(PrefsPath, log);
        // The problem is already known after construction, before anything is set.
        Assert.Contains("is a folder", store.SaveProblem);
        store.SetString(SceneDriver.SettingsKey, "a");
        store.SetString(SceneDriver.SettingsKey, "b");
        Assert.Equal("b", store.GetString(SceneDriver.SettingsKey));
        // Two changes were made but one warning is expected, so the log is not filled by repeated
        // failures.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("kept for this run only"));

        // With the obstacle gone, the next change is written and clears SaveProblem without a new
        // store.
        Directory.Delete(PrefsPath);
        store.SetString(SceneDriver.SettingsKey, "c");
        Assert.Null(store.SaveProblem);
        Assert.Equal("c", new FilePreferenceStore(PrefsPath).GetString(SceneDriver.SettingsKey));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_leaves_the_log_on_the_console()
    {
        // An ordinary file takes the place of the parent folder, so "inner" cannot be created
        // below it.
        var blocked = Path.Combine(dir, "logs");
        File.WriteAllText(blocked, "");
        using var log = new Log(Path.Combine(blocked, "inner"), console: false);
        log.Info("still here");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("goes to the console only"));
        Assert.True(log.Contains("still here"));
    }
}
