namespace Tirtasona.EndToEnd.Tests;

/// <summary>A real server on the wall clock, for game processes to meet, and a folder for their data.</summary>
public abstract class ServerForGames(string folderPrefix, bool withAdminToken = true) : IAsyncLifetime
{
    protected string Root { get; } = Directory.CreateTempSubdirectory(folderPrefix).FullName;

    protected TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = withAdminToken
        ? await TestServer.StartAsync(wallClock: true)
        : await TestServer.StartAsync(adminToken: null, wallClock: true);

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}
