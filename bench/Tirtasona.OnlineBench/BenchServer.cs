/*
 * Starts the server on a port the system picks, which callers learn from the handle's address. The
 * instance owns the server, the HTTP client and the data folder, and all are released together.
 */
using Tirtasona.Online.Database;
using Tirtasona.Server;
using Tirtasona.Server.Hosting;

namespace Tirtasona.OnlineBench;

/// <summary>A real server on loopback port 0 in a throw-away folder, with clients that share one connection pool.</summary>
internal sealed class BenchServer : IAsyncDisposable
{
    private readonly string dataDir;

    private BenchServer(ServerHandle handle, string dataDir)
    {
        Handle = handle;
        this.dataDir = dataDir;
    }

    public ServerHandle Handle { get; }

    /// <summary>
    /// Without a limit here, the default of 100 s cannot cancel a long request.
    /// </summary>
    public HttpClient Http { get; } = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = Timeout.InfiniteTimeSpan };

    public static async Task<BenchServer> StartAsync()
    {
        var dataDir = Directory.CreateTempSubdirectory("tirtasona-bench-").FullName;
        return new BenchServer(await TirtasonaServer.StartAsync("http://127.0.0.1:0", dataDir, null, CancellationToken.None), dataDir);
    }

    /// <summary>
    /// The dispatcher runs each callback directly on the thread that delivers it.
    /// </summary>
    public TreeDatabase Client() => new(Handle.Address, new TreeDatabaseOptions { Http = Http, Dispatcher = action => action() });

    public async ValueTask DisposeAsync()
    {
        // The server stops before its data folder is deleted beneath it.
        await Handle.DisposeAsync();
        Http.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }
}
