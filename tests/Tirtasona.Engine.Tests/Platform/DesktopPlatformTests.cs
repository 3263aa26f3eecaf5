/*
 * Checks what DesktopPlatform refuses and that a refusal leaves a warning naming the address or
 * folder. The log has no folder and no console output, so the tests read its Lines in memory.
 */
using Tirtasona.Engine.Platform;

namespace Tirtasona.Engine.Tests.Platform;

public sealed class DesktopPlatformTests
{
    [Fact]
    public void An_offline_run_is_never_reachable()
    {
        using var log = new Log(null, console: false);
        Assert.False(new DesktopPlatform(log) { Offline = true }.IsNetworkReachable);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("not an address")]
    public void Only_web_addresses_are_opened_and_a_refusal_is_logged(string url)
    {
        using var log = new Log(null, console: false);
        Assert.False(new DesktopPlatform(log).OpenUrl(url));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(url));
    }

    [Fact]
    public void A_folder_is_shown_only_when_it_is_there_and_an_opener_that_cannot_start_is_logged()
    {
        using var log = new Log(null, console: false);
        // The new GUID makes a name that no existing folder has.
        var missing = Path.Combine(Path.GetTempPath(), "tirtasona-no-such-folder-" + Guid.NewGuid());
        Assert.False(new DesktopPlatform(log).OpenFolder(missing));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(missing));

        var folder = Directory.CreateTempSubdirectory("tirtasona-open-").FullName;
        try
        {
            // The folder exists here, so only starting the program can fail. The made-up program
            // name also keeps a real file manager from opening during the test.
            Assert.False(FolderOpener.Open(folder, log, program: "tirtasona-no-such-opener"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(folder) && l.Text.Contains("tirtasona-no-such-opener"));
        }
        finally
        {
            Directory.Delete(folder);
        }
    }
}
