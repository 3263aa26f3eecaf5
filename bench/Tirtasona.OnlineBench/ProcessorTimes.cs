namespace Tirtasona.OnlineBench;

/// <summary>
/// Where the processor time of a stretch of work went: the server processes together and this (the clients')
/// process, each as microseconds per delivered message, so that a change on one side shows on that side.
/// </summary>
internal sealed class ProcessorTimes(params ServerProgram[] servers)
{
    private readonly TimeSpan serverAtStart = Total(servers);
    private readonly TimeSpan clientsAtStart = Environment.CpuUsage.TotalTime;

    public string PerMessageLine(long delivered)
    {
        var serverUs = (Total(servers) - serverAtStart).TotalMicroseconds / delivered;
        var clientsUs = (Environment.CpuUsage.TotalTime - clientsAtStart).TotalMicroseconds / delivered;
        return $"rooms_cpu_us_per_delivered_message server={serverUs:F2} clients={clientsUs:F2} n={delivered}";
    }

    private static TimeSpan Total(ServerProgram[] servers) => servers.Aggregate(TimeSpan.Zero, (sum, server) => sum + server.ProcessorTime());
}
