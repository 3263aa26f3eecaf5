namespace Tirtasona.OnlineBench;

/// <summary>
/// Where the processor time of a stretch of work went: the server processes together, the balancer in front of them
/// when there is one, and this (the clients') process, each as microseconds per message (a delivered note, a chat
/// send), so that a change on one side shows on that side, and less blurred by other work on the machine than a rate.
/// </summary>
internal sealed class ProcessorTimes
{
    private readonly ServerProgram[] servers;
    private readonly Balancer? balancer;
    private readonly TimeSpan serverAtStart;
    private readonly TimeSpan balancerAtStart;
    private readonly TimeSpan clientsAtStart = Environment.CpuUsage.TotalTime;

    public ProcessorTimes(params ServerProgram[] servers)
        : this(servers, null)
    {
    }

    public ProcessorTimes(ServerProgram[] servers, Balancer? balancer)
    {
        this.servers = servers;
        this.balancer = balancer;
        serverAtStart = Total(servers);
        balancerAtStart = balancer?.ProcessorTime() ?? TimeSpan.Zero;
    }

    /// <param name="name">The figure's name, e.g. "rooms_cpu_us_per_delivered_message".</param>
    public string PerMessageLine(string name, long messages)
    {
        var serverUs = (Total(servers) - serverAtStart).TotalMicroseconds / messages;
        var clientsUs = (Environment.CpuUsage.TotalTime - clientsAtStart).TotalMicroseconds / messages;
        var balancerUs = balancer is null ? "" : FormattableString.Invariant($" balancer={(balancer.ProcessorTime() - balancerAtStart).TotalMicroseconds / messages:F2}");
        return FormattableString.Invariant($"{name} server={serverUs:F2} clients={clientsUs:F2}{balancerUs} n={messages}");
    }

    /// <summary>The servers' and the balancer's processor time since the start, in microseconds per message.</summary>
    public double ServersAndBalancerPerMessage(long messages) =>
        ((Total(servers) - serverAtStart) + ((balancer?.ProcessorTime() ?? TimeSpan.Zero) - balancerAtStart)).TotalMicroseconds / messages;

    private static TimeSpan Total(ServerProgram[] servers) => servers.Aggregate(TimeSpan.Zero, (sum, server) => sum + server.ProcessorTime());
}
