namespace Tirtasona.OnlineBench;

/// <summary>
/// Memory that rooms connections leave behind: 5,000 connections (from addresses of their own) say hello, watch the
/// lobby and close; the server's resident memory is printed before, with them open, and for a minute after they closed.
/// </summary>
internal static class ConnectionsBench
{
    private const int Connections = 5000;

    public static async Task<bool> RunAsync()
    {
        Console.WriteLine($"# connections: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        await using var server = await ServerProgram.StartServerAsync(ServerProgram.RaisedRateLimits());
        var before = server.ResidentBytes();
        var peers = new List<WirePeer>();
        for (var batch = 0; batch < Connections; batch += 250)
        {
            peers.AddRange(await Task.WhenAll(Enumerable.Range(batch, 250).Select(async i =>
            {
                var peer = await WirePeer.ConnectAsync(server.Address, "bench", i, 0, 0, LoopbackClients.Handler(6, i));
                await peer.JoinLobbyAsync();
                return peer;
            })));
        }
        var open = server.ResidentBytes();
        await Task.WhenAll(peers.Select(p => p.DisposeAsync().AsTask()));
        var after = new List<long>();
        for (var second = 0; second < 12; second++)
        {
            await Task.Delay(5000);
            after.Add(server.ResidentBytes());
        }
        Console.WriteLine(FormattableString.Invariant(
            $"connections_server_resident_mb before {before / 1048576.0:F0} with {Connections} open {open / 1048576.0:F0} per connection_kb {(open - before) / 1024.0 / Connections:F1} after closing, five seconds apart {string.Join(' ', after.Select(b => (b / 1048576.0).ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))}"));
        Console.WriteLine($"# connections: load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
        // At least half of what the connections took is given back.
        return after[^1] - before <= (open - before) / 2;
    }
}
