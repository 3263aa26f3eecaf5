using Tirtasona.OnlineBench;

// Each run starts its own server on a free loopback port; nothing leaves this machine.
if (args is [PlainSqliteServer.Mode, var port, "--data-dir", var dataDir])
{
    return await PlainSqliteServer.ServeAsync(port, dataDir);
}
SocketThreads.UseForThisProcess();
if (args is [ClusterOutageBench.Mode, var entry, var service, var stop, var start])
{
    return await ClusterOutageBench.RunAsync(new Uri(entry), service, stop, start);
}
if (args is [ClusterKillBench.Mode, var balancer, var victim])
{
    return await ClusterKillBench.RunAsync(new Uri(balancer), int.Parse(victim, System.Globalization.CultureInfo.InvariantCulture));
}

var benches = new (string Name, Func<Task<bool>> Run)[]
{
    ("chat", ChatBurstBench.RunAsync),
    ("counter", CounterBench.RunAsync),
    ("fanout", FanOutLatencyBench.RunAsync),
    ("lastkey", LastKeyBench.RunAsync),
    ("rooms", RoomsBench.RunAsync),
    ("rooms-game-client", RoomsBench.RunWithGameClientsAsync),
    ("room-jitter", RoomJitterBench.RunAsync),
    ("slowreader", SlowReaderBench.RunAsync),
    ("rooms-attack", RoomsBench.RunUnderAttackAsync),
    ("rooms-2000", RoomsBench.RunTwiceTheHouseAsync),
    ("connections", ConnectionsBench.RunAsync),
    ("songstart", SongStartBench.RunAsync),
    ("songstart-short", SongStartBench.RunShortAsync),
    ("rejoin", RejoinBench.RunAsync),
    ("codes", CodeGuessBench.RunAsync),
    ("writes", DurableWritesBench.RunAsync),
    ("store", StoreBench.RunAsync),
    ("load", LoadBench.RunAsync),
    ("cluster", ClusterBench.RunAsync),
    ("cluster-writes", ClusterBench.RunWritesAsync),
    ("lobby", LobbyBench.RunAsync),
};
var chosen = args.Length == 0 ? benches : benches.Where(b => args.Contains(b.Name)).ToArray();
var failed = new List<string>();
foreach (var (name, run) in chosen)
{
    if (!await run())
    {
        failed.Add(name);
    }
}
Console.WriteLine(failed.Count == 0 ? "all targets met" : $"targets missed: {string.Join(", ", failed)}");
return failed.Count == 0 ? 0 : 1;
