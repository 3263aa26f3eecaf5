namespace Tirtasona.OnlineBench;

/// <summary>
/// Where the processor time of a stretch of work went: the server processes together and this (the clients')
/// process, each as microseconds per message (a delivered note, a chat send), so that a change on one side shows on
/// that side, and less blurred by other work on the machine than a rate.
/// </summary>
internal sealed class ProcessorTimes(params ServerProgram[] servers)
{
    private readonly TimeSpan serverAtStart = Total(servers);
    private readonly TimeSpan clientsAtStart = Environment.CpuUsage.TotalTime;

    /// <param name="name">The figure's name, e.g. "rooms_cpu_us_per_delivered_message".</param>
    public string PerMessageLine(string name, long messages)
    {
        var serverUs = (Total(servers) - serverAtStart).TotalMicroseconds / messages;
        var clientsUs = (Environment.CpuUsage.TotalTime - clientsAtStart).TotalMicroseconds / messages;
        return FormattableString.Invariant($"{name} server={serverUs:F2} clients={clientsUs:F2} n={messages}");
    }

    private static TimeSpan Total(ServerProgram[] servers) => servers.Aggregate(TimeSpan.Zero, (sum, server) => sum + server.ProcessorTime());
}
