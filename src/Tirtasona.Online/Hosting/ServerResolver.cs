namespace Tirtasona.Online.Hosting;

/// <summary>
/// Picks the server at start-up: the one given with --server; else ours on the default loopback port;
/// else one started in-process there, with its database in the game's data folder. --offline picks none.
/// </summary>
public sealed class ServerResolver(Action<string> log, HttpClient? http = null, int port = ServerIdentity.DefaultPort)
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Starts a server at the given URL with its database in the given folder (the game passes the server project's entry).</summary>
    public delegate Task<IAsyncDisposable> StartServer(string url, string databaseDir, CancellationToken cancellationToken);

    public Uri DefaultUrl => new($"http://127.0.0.1:{port}/");

    public async Task<ServerChoice> ResolveAsync(string? serverUrl, bool offline, string dataDir, StartServer startServer,
        CancellationToken cancellationToken = default)
    {
        if (offline)
        {
            return ServerChoice.Offline;
        }
        if (serverUrl is not null)
        {
            if (Uri.TryCreate(serverUrl, UriKind.Absolute, out var given) && given.Scheme is "http" or "https")
            {
                return new ServerChoice(given, null);
            }
            log($"--server {serverUrl} is not an http or https address; running offline.");
            return ServerChoice.Offline;
        }
        var probe = await ProbeAsync(cancellationToken);
        if (probe == Probe.Ours)
        {
            return new ServerChoice(DefaultUrl, null);
        }
        if (probe == Probe.Foreign)
        {
            log($"Port {port} is used by another program; running offline.");
            return ServerChoice.Offline;
        }
        try
        {
            var server = await startServer(DefaultUrl.ToString().TrimEnd('/'), Path.Combine(dataDir, "server"), cancellationToken);
            return new ServerChoice(DefaultUrl, server);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A taken port, an unwritable folder or a damaged database: the game still runs, offline.
            // Another copy of the game may have started its server a moment before us.
            if (await ProbeAsync(cancellationToken) == Probe.Ours)
            {
                return new ServerChoice(DefaultUrl, null);
            }
            log($"Could not start the embedded server on port {port} ({e.Message}); running offline.");
            return ServerChoice.Offline;
        }
    }

    private enum Probe
    {
        Nothing,
        Ours,
        Foreign,
    }

    private async Task<Probe> ProbeAsync(CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(ProbeTimeout);
        var client = http ?? new HttpClient();
        try
        {
            using var response = await client.GetAsync(new Uri(DefaultUrl, "health"), timeout.Token);
            var body = await response.Content.ReadAsStringAsync(timeout.Token);
            return response.IsSuccessStatusCode && body == ServerIdentity.HealthBody ? Probe.Ours : Probe.Foreign;
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConnectionError)
        {
            return Probe.Nothing;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // Something holds the port but does not speak our HTTP.
            return Probe.Foreign;
        }
        finally
        {
            if (http is null)
            {
                client.Dispose();
            }
        }
    }
}
