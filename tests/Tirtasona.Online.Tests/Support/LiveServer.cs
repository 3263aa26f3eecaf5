/*
 * Hosts the real server for database client tests, on a loopback port and in a temporary data
 * folder. StartAsync must be used to get an instance; Client then makes clients that share its
 * address and are disposed with it. RestartAsync replaces Handle but keeps address and folder, so
 * existing clients can reconnect to the same data.
 */
using System.Net;
using System.Net.Sockets;
using Tirtasona.Online.Database;
using Tirtasona.Server;
using Tirtasona.Server.Hosting;

namespace Tirtasona.Online.Tests.Support;

/// <summary>A real server on a loopback port with a throw-away data folder, and clients for it.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    public const string Token = "operator-test-token";

    private readonly List<TreeDatabase> clients = [];

    private LiveServer(ServerHandle handle, string dataDir)
    {
        Handle = handle;
        DataDir = dataDir;
    }

    public ServerHandle Handle { get; private set; }

    public string DataDir { get; }

    public static async Task<LiveServer> StartAsync()
    {
        var dataDir = Directory.CreateTempSubdirectory("tirtasona-online-").FullName;
        return new LiveServer(await TirtasonaServer.StartAsync("http://127.0.0.1:0", dataDir, Token, CancellationToken.None), dataDir);
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose; the listener is closed on return so that the caller can
        // bind the port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A client that delivers subscriptions at once on the stream's own thread.</summary>
    public TreeDatabase Client(bool admin = false, Action<Action>? dispatcher = null)
    {
        var client = new TreeDatabase(Handle.Address, new TreeDatabaseOptions
        {
            AdminToken = admin ? Token : null,
            Dispatcher = dispatcher ?? (action => action()),
            ReconnectDelay = _ => TimeSpan.FromMilliseconds(50),
        });
        clients.Add(client);
        return client;
    }

    public async Task RestartAsync()
    {
        // Takes the actual port from the running server, because starting again with port 0 would
        // move it.
        var url = Handle.Address.ToString().TrimEnd('/');
        await Handle.DisposeAsync();
        Handle = await TirtasonaServer.StartAsync(url, DataDir, Token, CancellationToken.None);
    }

    public async ValueTask DisposeAsync()
    {
        // Clients stop before their server, and the folder is deleted only after the server has
        // let go of its files.
        clients.ForEach(c => c.Dispose());
        await Handle.DisposeAsync();
        Directory.Delete(DataDir, recursive: true);
    }
}
