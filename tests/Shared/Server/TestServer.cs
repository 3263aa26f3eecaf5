using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Tirtasona.Online.Chat;
using Tirtasona.Online.Database;
using Tirtasona.Server;
using Tirtasona.Server.Hosting;
using Tirtasona.Server.Limits;

namespace Tirtasona.TestSupport;

/// <summary>
/// A real server on a free loopback port, with a throw-away data folder and a manual clock; raw HTTP for the
/// server's own tests, database clients for everything above it.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Token = "operator-test-token";

    private readonly List<TreeDatabase> clients = [];

    // The clients share one pool, so a benchmark's many clients do not run out of sockets.
    private readonly HttpClient clientHttp = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly Func<ServerOptions, ServerOptions> configure;

    private readonly TimeProvider clock;

    private readonly TestDatabase? database;

    private TreeDatabase? operatorClient;

    private bool running = true;

    private TestServer(ServerHandle handle, string dataDir, TimeProvider clock, Func<ServerOptions, ServerOptions> configure, TestDatabase? database)
    {
        Handle = handle;
        DataDir = dataDir;
        this.clock = clock;
        this.configure = configure;
        this.database = database;
    }

    public ServerHandle Handle { get; private set; }

    public string DataDir { get; }

    /// <summary>The PostgreSQL database this server keeps its tree in; null for SQLite.</summary>
    public string? StoreConnectionString => database?.ConnectionString;

    /// <summary>The PostgreSQL database this server created for its tree; null for SQLite and for a node started beside another.</summary>
    public TestDatabase? Database => database;

    /// <summary>The server's clock, which the test moves; a server started on the wall clock has none.</summary>
    public ManualClock Clock => clock as ManualClock ?? throw new InvalidOperationException("This server runs on the wall clock.");

    public Uri Address => Handle.Address;

    /// <summary>For raw requests to the server's endpoints.</summary>
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>A client with the operator's token: it may write the administrator data and the word list.</summary>
    public TreeDatabase Operator => operatorClient ??= Client(admin: true);

    public DatabaseReference Root => Operator.RootReference;

    /// <param name="adminToken">The operator's token; null starts a server on which nobody may write the operator's subtrees.</param>
    /// <param name="dataDir">A folder to start on; by default a fresh one, deleted with the server.</param>
    /// <param name="configure">Changes the server's settings before it starts (limits, sizes).</param>
    /// <param name="timersOnRealTime">The server's timers (keep-alive, lobby pacing) run on real time instead of on <see cref="ManualClock.Advance"/>.</param>
    /// <param name="wallClock">
    /// The server reads the wall clock, dates and timers alike: for game processes that play on real time, whose rooms'
    /// event allowances refill as time passes.
    /// </param>
    /// <param name="store">Where the tree is kept: SQLite in the data folder, or a fresh PostgreSQL database.</param>
    /// <param name="cluster">Joins the tests' Redis, as a node of a cluster (PostgreSQL only): see <see cref="StartNodeBesideAsync"/>.</param>
    public static async Task<TestServer> StartAsync(string? adminToken = Token, string? dataDir = null,
        Func<ServerOptions, ServerOptions>? configure = null, bool timersOnRealTime = false, bool wallClock = false,
        TestStore store = TestStore.Sqlite, bool cluster = false)
    {
        dataDir ??= Directory.CreateTempSubdirectory("tirtasona-server-").FullName;
        var clock = wallClock ? TimeProvider.System : new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero), timersOnRealTime);
        var database = store == TestStore.Postgres ? await TestDatabase.CreateAsync() : null;
        var given = configure ?? (options => options);
        var redis = cluster ? TestServices.Require(TestServices.RedisVariable) : null;
        Func<ServerOptions, ServerOptions> configured = options => given(options with { Store = database?.ConnectionString, Redis = redis });
        var handle = await TirtasonaServer.StartAsync(configured(Options(dataDir, adminToken, clock, "http://127.0.0.1:0")), CancellationToken.None);
        return new TestServer(handle, dataDir, clock, configured, database);
    }

    /// <summary>A second server on this one's PostgreSQL database, as a second node of a cluster; dispose it before this one.</summary>
    /// <param name="also">Changes this node's settings after this server's own changes (its own address, for example).</param>
    public async Task<TestServer> StartNodeBesideAsync(Func<ServerOptions, ServerOptions>? also = null)
    {
        var dataDir = Directory.CreateTempSubdirectory("tirtasona-server-").FullName;
        var options = configure(Options(dataDir, Token, clock, "http://127.0.0.1:0"));
        var handle = await TirtasonaServer.StartAsync(also?.Invoke(options) ?? options, CancellationToken.None);
        return new TestServer(handle, dataDir, clock, configure, database: null);
    }

    /// <summary>A loopback port that nothing listens on right now.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Stops the server and starts a new one on the same data folder (and port).</summary>
    /// <param name="whileStopped">Runs between the stop and the start, for example to change the database as an older server left it.</param>
    public async Task RestartAsync(string? adminToken = Token, Action? whileStopped = null)
    {
        var url = Handle.Address.ToString().TrimEnd('/');
        await StopAsync();
        whileStopped?.Invoke();
        Handle = await TirtasonaServer.StartAsync(configure(Options(DataDir, adminToken, clock, url)), CancellationToken.None);
        running = true;
    }

    /// <summary>Stops the server as a lost connection would show it; the folder stays until the fixture is disposed.</summary>
    public async Task StopAsync()
    {
        if (running)
        {
            running = false;
            await Handle.DisposeAsync();
        }
    }

    /// <summary>Every test client shares one loopback address, so the per-client limits are out of the way unless a test sets them.</summary>
    private static ServerOptions Options(string dataDir, string? adminToken, TimeProvider clock, string url) =>
        new(url, dataDir) { AdminToken = adminToken, Clock = clock, Limits = ClientLimits.Unlimited };

    /// <summary>A client that delivers subscriptions at once on the stream's own thread unless given a dispatcher.</summary>
    public TreeDatabase Client(bool admin = false, Action<Action>? dispatcher = null)
    {
        var client = new TreeDatabase(Handle.Address, new TreeDatabaseOptions
        {
            Http = clientHttp,
            AdminToken = admin ? Token : null,
            Dispatcher = dispatcher ?? (action => action()),
            ReconnectDelay = _ => TimeSpan.FromMilliseconds(50),
        });
        clients.Add(client);
        return client;
    }

    public Uri Url(string relative) => new(Address, relative);

    public async Task<(HttpStatusCode Status, string Body, string? ETag)> SendAsync(HttpMethod method, string path, string? body = null,
        bool admin = false, Action<HttpRequestMessage>? configure = null)
    {
        using var request = new HttpRequestMessage(method, Url(path));
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        if (admin)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        }
        configure?.Invoke(request);
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.ETag?.ToString());
    }

    public Task<(HttpStatusCode Status, string Body, string? ETag)> GetAsync(string path, bool admin = false) =>
        SendAsync(HttpMethod.Get, path, admin: admin);

    public Task<(HttpStatusCode Status, string Body, string? ETag)> PutAsync(string path, string body, bool admin = false,
        Action<HttpRequestMessage>? configure = null) =>
        SendAsync(HttpMethod.Put, path, body, admin, configure);

    public async Task AddFilterWordsAsync(params string[] words)
    {
        foreach (var word in words)
        {
            await Root.Child("ChatFilter").Child(word).SetValueAsync(true);
        }
    }

    public Task SetAdminKeyAsync(string key) => Root.Child("GameAdministratorData/AdminKey").SetValueAsync(key);

    /// <summary>Stores an entry as a game would write it, under the given key.</summary>
    public Task StoreEntryAsync(string key, string sender, string message, string date) =>
        Root.Child("ChatData").Child(key).SetRawJsonValueAsync(ChatEntryJson.Write(sender, message, date));

    /// <summary>Appends chat entries, long and then short, until the server has room for none: the next entry lands beside them.</summary>
    public async Task FillChatAsync()
    {
        var chat = Root.Child("ChatData");
        foreach (var length in new[] { 2000, 1 })
        {
            try
            {
                while (true)
                {
                    await chat.AppendRawJsonValueAsync(ChatEntryJson.Write("Sari", new string('x', length), "1/1/2021 9:00:00 AM"));
                }
            }
            catch (DatabaseException e) when (e.Status == 507)
            {
                // Full for entries of this length; try shorter ones.
            }
        }
    }

    public async Task<string?> ReadJsonAsync(string path) => (await Root.Child(path).GetValueAsync()).GetRawJsonValue();

    public async Task<string[]> ChatKeysAsync() => (await Root.Child("ChatData").GetValueAsync()).Children.Select(c => c.Key!).ToArray();

    public async ValueTask DisposeAsync()
    {
        clients.ForEach(c => c.Dispose());
        clientHttp.Dispose();
        Http.Dispose();
        await StopAsync();
        Directory.Delete(DataDir, recursive: true);
        if (database is not null)
        {
            await database.DisposeAsync();
        }
    }
}
