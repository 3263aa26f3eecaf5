namespace Tirtasona.Server.Tests.Hosting;

public sealed class FileWatchTests
{
    /// <summary>
    /// A watch on the working folder woke a thread at every write when the data folder lay inside it. Linux shows each
    /// watch of the process in /proc; none may be there once a server runs.
    /// </summary>
    [Fact]
    public async Task A_running_server_watches_no_folder()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        await using var server = await TestServer.StartAsync();
        Assert.Equal("null", (await server.GetAsync("db/ChatData.json")).Body);

        var watches = Directory.GetFiles("/proc/self/fdinfo").Sum(info =>
        {
            try
            {
                return File.ReadLines(info).Count(line => line.StartsWith("inotify wd:", StringComparison.Ordinal));
            }
            catch (IOException)
            {
                // The descriptor closed while it was looked at.
                return 0;
            }
        });
        Assert.Equal(0, watches);
    }
}
