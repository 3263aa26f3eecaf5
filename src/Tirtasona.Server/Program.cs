using System.Data.Common;
using System.Runtime.InteropServices;
using Tirtasona.Online.Hosting;
using Tirtasona.Server;
using Tirtasona.Server.Admin;
using Tirtasona.Server.Hosting;

// Before anything rents from the shared buffer pool, which reads this once. A room note to a full house puts a 4 KB
// pipe buffer under each of up to 900 players at once; with the default 32 buffers of a size per core, every burst
// made (and dropped) hundreds of new ones, half the bytes the relay allocated. An operator's own value stands.
if (Environment.GetEnvironmentVariable(BufferPool.MaxArraysPerCore) is null)
{
    Environment.SetEnvironmentVariable(BufferPool.MaxArraysPerCore, BufferPool.ArraysPerCore);
}
if (args.Length > 0 && args[0] == "admin")
{
    return await AdminCommand.RunAsync(args[1..], Environment.GetEnvironmentVariable(AdminCommand.TokenVariable), Console.Out, Console.Error);
}

const string usage = "Usage: Tirtasona.Server [--urls URL] [--data-dir DIR] [--store postgres://USER@HOST:PORT/DB] [--SETTING VALUE ...] | admin --server URL COMMAND ...";
var url = $"http://127.0.0.1:{ServerIdentity.DefaultPort}";
var dataDir = Path.Combine(Environment.CurrentDirectory, "server-data");
var settingArgs = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--urls" when i + 1 < args.Length:
            url = args[++i];
            break;
        case "--data-dir" when i + 1 < args.Length:
            dataDir = args[++i];
            break;
        case var name when i + 1 < args.Length && name.StartsWith("--", StringComparison.Ordinal) && ServerSettings.Names.Contains(name[2..]):
            settingArgs.AddRange([name, args[++i]]);
            break;
        default:
            Console.Error.WriteLine($"Unknown argument: {args[i]}");
            Console.Error.WriteLine(usage);
            return 2;
    }
}
ServerOptions options;
try
{
    var settings = new ConfigurationBuilder().AddEnvironmentVariables("TIRTASONA_").AddCommandLine([.. settingArgs]).Build();
    options = ServerSettings.Apply(settings, new ServerOptions(url, dataDir) { AdminToken = Environment.GetEnvironmentVariable(AdminCommand.TokenVariable) });
}
catch (FormatException e)
{
    Console.Error.WriteLine($"A setting has a value of the wrong kind: {e.Message}");
    return 2;
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
{
    signal.Cancel = true;
    stop.Cancel();
});
ServerHandle server;
try
{
    server = await TirtasonaServer.StartAsync(options, stop.Token);
}
catch (Exception e) when (e is IOException or DbException or UnauthorizedAccessException or StackExchange.Redis.RedisException)
{
    Console.Error.WriteLine($"Cannot start the server on {url} with data in {dataDir}: {e.Message}");
    return 1;
}
await using var running = server;
Console.WriteLine($"Tirtasona server listening on {server.Address}, data in {dataDir}");
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
    Console.WriteLine("Stopping.");
}
return 0;
