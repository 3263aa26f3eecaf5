using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tirtasona.Online.Database;

namespace Tirtasona.OnlineBench;

/// <summary>
/// A program that serves on a loopback port in a process of its own, started as an operator would start it, so that
/// its work does not share the measuring process's threads and collector, and so that it can be measured (its peak
/// memory) and killed with SIGKILL mid-run. The server program itself, or the plain SQLite baseline this benchmark
/// serves in its baseline mode.
/// </summary>
internal sealed class ServerProgram : IAsyncDisposable
{
    private readonly ProcessStartInfo start;
    private readonly HttpClient http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = Timeout.InfiniteTimeSpan };
    private readonly List<TreeDatabase> clients = [];
    private Process process;

    private ServerProgram(ProcessStartInfo start, Process process, Uri address, string dataDir)
    {
        this.start = start;
        this.process = process;
        Address = address;
        DataDir = dataDir;
    }

    public Uri Address { get; }

    public string DataDir { get; }

    /// <summary>The project's server with <paramref name="settings"/> (pairs of --NAME VALUE) on a fresh data folder.</summary>
    public static Task<ServerProgram> StartServerAsync(params string[] settings) => StartServerAsync([], settings);

    /// <summary>The same, on the processor <paramref name="cores"/> alone (none: on every core).</summary>
    public static Task<ServerProgram> StartServerAsync(int[] cores, params string[] settings) =>
        StartAsync(Path.Combine(AppContext.BaseDirectory, "Tirtasona.Server.dll"), port => ["--urls", $"http://127.0.0.1:{port}", .. settings], info =>
        {
            DeployFiles.UseServerSettings(info);
            CorePlan.Pin(info, cores);
        });

    /// <summary>This benchmark in its baseline mode: a plain minimal API on SQLite.</summary>
    public static Task<ServerProgram> StartBaselineAsync() =>
        StartAsync(typeof(ServerProgram).Assembly.Location, port => [PlainSqliteServer.Mode, port.ToString(CultureInfo.InvariantCulture)], _ => { });

    /// <summary>Every per-client limit raised out of the way: all bench clients share loopback addresses.</summary>
    public static string[] RaisedLimits() => [.. RaisedRateLimits(), "--Limits:Connections", "1000000", "--Limits:Rooms", "1000000"];

    /// <summary>The per-client rate limits raised out of the way, the bounds on connections and rooms of each address kept.</summary>
    public static string[] RaisedRateLimits() =>
        new[] { "ChatEntries", "Writes", "Reads", "NewStreams" }.SelectMany(limit => new[]
        {
            $"--Limits:{limit}:Burst", "1000000", $"--Limits:{limit}:Tokens", "1000000",
        }).ToArray();

    private static async Task<ServerProgram> StartAsync(string assembly, Func<int, string[]> arguments, Action<ProcessStartInfo> runtime)
    {
        var dataDir = Directory.CreateTempSubdirectory("tirtasona-bench-").FullName;
        var port = FreePort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        SocketThreads.LeaveOut(info);
        info.ArgumentList.Add(assembly);
        foreach (var argument in arguments(port).Concat(["--data-dir", dataDir]))
        {
            info.ArgumentList.Add(argument);
        }
        // Last, since pinning wraps the whole command line.
        runtime(info);
        var address = new Uri($"http://127.0.0.1:{port}/");
        var program = new ServerProgram(info, await LaunchAsync(info, address), address, dataDir);
        return program;
    }

    /// <summary>A database client that delivers subscriptions at once; the clients share one pool of connections.</summary>
    public TreeDatabase Client()
    {
        var client = new TreeDatabase(Address, new TreeDatabaseOptions { Http = http, Dispatcher = action => action() });
        clients.Add(client);
        return client;
    }

    /// <summary>Kills the process at once (SIGKILL: no shutdown, no flush), then starts it again on the same data.</summary>
    public async Task KillAndRestartAsync()
    {
        process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
        process = await LaunchAsync(start, Address);
    }

    /// <summary>The processor time the server process has used so far, user and system.</summary>
    public TimeSpan ProcessorTime()
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    /// <summary>The most memory the process has held in RAM since it started (Linux).</summary>
    public long PeakResidentBytes()
    {
        var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>The memory the process holds in RAM now (Linux).</summary>
    public long ResidentBytes()
    {
        var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    private static async Task<Process> LaunchAsync(ProcessStartInfo info, Uri address)
    {
        var process = Process.Start(info)!;
        // Read the output so that a chatty process never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                Console.Error.WriteLine("  server: " + line);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"the server process ended with {process.ExitCode}");
            }
            try
            {
                using var health = await probe.GetAsync(new Uri(address, "health"));
                if (health.IsSuccessStatusCode)
                {
                    return process;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            await Task.Delay(50);
        }
        process.Kill();
        throw new TimeoutException("the server process did not answer within 60 s");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        clients.ForEach(c => c.Dispose());
        http.Dispose();
        process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
        Directory.Delete(DataDir, recursive: true);
    }
}
