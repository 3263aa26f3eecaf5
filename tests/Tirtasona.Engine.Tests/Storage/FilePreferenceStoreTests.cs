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
        store.SetString("UnnamedData", """{"UserName":"Budi"}""");

        var reopened = new FilePreferenceStore(PrefsPath);
        Assert.Equal("""{"UserName":"Budi"}""", reopened.GetString("UnnamedData"));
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
        store.SetString("k", "v");
        Assert.Equal("v", new FilePreferenceStore(PrefsPath).GetString("k"));
    }
}
