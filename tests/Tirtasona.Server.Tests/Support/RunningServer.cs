/*
 * Runs the server inside the test process and gives tests a small HTTP client for it. StartAsync
 * picks a data folder, a clock with a fixed start and a free port, and RestartAsync replaces the
 * server while keeping all three. GetAsync and PutAsync go through SendAsync, which returns
 * status, body and ETag without judging them, so tests can assert refusals too. The object owns
 * the server, the HttpClient and the folder, and disposing it ends them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tirtasona.Server.Hosting;

namespace Tirtasona.Server.Tests.Support;

/// <summary>A real server on a free loopback port, with its own data folder and a manual clock.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public const string Token = "operator-test-token";

    /// <summary>
    /// Kept so that a restart applies the same settings as the first start.
    /// </summary>
    private readonly Func<ServerOptions, ServerOptions> configure;

    private RunningServer(ServerHandle handle, string dataDir, ManualClock clock, Func<ServerOptions, ServerOptions> configure)
    {
        this.configure = configure;
        Handle = handle;
        DataDir = dataDir;
        Clock = clock;
    }

    /// <summary>
    /// Replaced by RestartAsync, so a handle read earlier refers to a stopped server afterwards.
    /// </summary>
    public ServerHandle Handle { get; private set; }

    public string DataDir { get; }

    public ManualClock Clock { get; }

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public Uri Address => Handle.Address;

    /// <param name="configure">Changes the server's settings before it starts (limits, sizes).</param>
    public static async Task<RunningServer> StartAsync(string? adminToken = Token, string? dataDir = null,
        Func<ServerOptions, ServerOptions>? configure = null)
    {
        // A folder passed in by the caller is used as it is, but DisposeAsync deletes it just like
        // a temporary one.
        dataDir ??= Directory.CreateTempSubdirectory("tirtasona-server-").FullName;
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        configure ??= options => options;
        // Port 0 lets the system choose a free port, so servers can run side by side. The real
        // port is then read from the handle's Address.
        var handle = await TirtasonaServer.StartAsync(configure(Options(dataDir, adminToken, clock, "http://127.0.0.1:0")), CancellationToken.None);
        return new RunningServer(handle, dataDir, clock, configure);
    }

    /// <summary>Stops the server and starts a new one on the same data folder (and port).</summary>
    /// <param name="whileStopped">Runs between the stop and the start, for example to change the database as an older server left it.</param>
    public async Task RestartAsync(string? adminToken = Token, Action? whileStopped = null)
    {
        // The address must be read before the stop, and it now holds the chosen port, so existing
        // URLs stay valid. Uri.ToString adds a trailing slash, which is cut to match the form used
        // at the first start.
        var url = Handle.Address.ToString().TrimEnd('/');
        // The old server has to be gone before whileStopped touches its files and before the new
        // one binds the same port.
        await Handle.DisposeAsync();
        whileStopped?.Invoke();
        Handle = await TirtasonaServer.StartAsync(configure(Options(DataDir, adminToken, Clock, url)), CancellationToken.None);
    }

    private static ServerOptions Options(string dataDir, string? adminToken, ManualClock clock, string url) =>
        new(url, dataDir) { AdminToken = adminToken, Clock = clock };

    /// <summary>
    /// Paths are given without a leading slash, such as "db/ChatData.json", and resolved against
    /// the current address.
    /// </summary>
    public Uri Url(string relative) => new(Address, relative);

    public async Task<(HttpStatusCode Status, string Body, string? ETag)> SendAsync(HttpMethod method, string path, string? body = null,
        bool admin = false, Action<HttpRequestMessage>? configure = null)
    {
        using var request = new HttpRequestMessage(method, Url(path));
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        // Sends the fixed test token even if the server was started with another one or none, so
        // tests can show it being refused.
        if (admin)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        }
        // Runs last, so a test can add conditions or replace the headers set above.
        configure?.Invoke(request);
        using var response = await Http.SendAsync(request);
        // The body is read before the response is disposed. The ETag keeps its quotes, so it can
        // go straight into an If-Match header, and is null when the server sent none.
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.ETag?.ToString());
    }

    public Task<(HttpStatusCode Status, string Body, string? ETag)> GetAsync(string path, bool admin = false) =>
        SendAsync(HttpMethod.Get, path, admin: admin);

    public Task<(HttpStatusCode Status, string Body, string? ETag)> PutAsync(string path, string body, bool admin = false,
        Action<HttpRequestMessage>? configure = null) =>
        SendAsync(HttpMethod.Put, path, body, admin, configure);

    public async ValueTask DisposeAsync()
    {
        // The client goes first to drop its connections, then the server, and the folder last,
        // because the server may hold files in it open until it has stopped.
        Http.Dispose();
        await Handle.DisposeAsync();
        Directory.Delete(DataDir, recursive: true);
    }
}
