using System.Data.Common;
using System.Runtime.InteropServices;
using Tirtasona.Online.Hosting;
using Tirtasona.Server;
using Tirtasona.Server.Admin;
using Tirtasona.Server.Hosting;

if (args.Length > 0 && args[0] == "admin")
{
    return await AdminCommand.RunAsync(args[1..], Environment.GetEnvironmentVariable(AdminCommand.TokenVariable), Console.Out, Console.Error);
}

var url = $"http://127.0.0.1:{ServerIdentity.DefaultPort}";
var dataDir = Path.Combine(Environment.CurrentDirectory, "server-data");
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
        default:
            Console.Error.WriteLine($"Unknown argument: {args[i]}");
            Console.Error.WriteLine("Usage: Tirtasona.Server [--urls URL] [--data-dir DIR] | admin --server URL COMMAND ...");
            return 2;
    }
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
    server = await TirtasonaServer.StartAsync(url, dataDir, Environment.GetEnvironmentVariable(AdminCommand.TokenVariable), stop.Token);
}
catch (Exception e) when (e is IOException or DbException or UnauthorizedAccessException)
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
