using System.Diagnostics;
using Tirtasona.Online.Database;

namespace Tirtasona.OnlineBench;

/// <summary>
/// The real server in a process of its own (this benchmark started again in its serve mode, on a free loopback
/// port), so that its work does not share the measuring process's threads and collector.
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    public const string Mode = "serve";
    public const string SystemClock = "--system-clock";
    private const string Ready = "serving ";

    private readonly Process process;
    private readonly HttpClient http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = Timeout.InfiniteTimeSpan };
    private readonly List<TreeDatabase> clients = [];

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <param name="systemClock">The server keeps real time (the rooms' event allowances refill by it) instead of a standing manual clock.</param>
    public static async Task<ServerProcess> StartAsync(bool systemClock = false)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        info.ArgumentList.Add(Mode);
        if (systemClock)
        {
            info.ArgumentList.Add(SystemClock);
        }
        var process = Process.Start(info)!;
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        if (line == null || !line.StartsWith(Ready, StringComparison.Ordinal))
        {
            process.Kill();
            throw new InvalidOperationException($"the server process did not start: {line}");
        }

        return new ServerProcess(process, new Uri(line[Ready.Length..]));
    }

    /// <summary>The serve mode: a server with the per-client limits out of the way, until standard input closes.</summary>
    public static async Task<int> ServeAsync(bool systemClock)
    {
        await using var server = await TestServer.StartAsync(adminToken: null, timersOnRealTime: true,
            configure: systemClock ? options => options with { Clock = TimeProvider.System } : null);
        Console.WriteLine(Ready + server.Address);
        await Console.In.ReadToEndAsync();
        return 0;
    }

    public TreeDatabase Client()
    {
        var client = new TreeDatabase(Address, new TreeDatabaseOptions { Http = http, Dispatcher = action => action() });
        clients.Add(client);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        clients.ForEach(c => c.Dispose());
        http.Dispose();
        process.StandardInput.Close();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
        }

        await process.WaitForExitAsync();
        process.Dispose();
    }
}
