using System.Diagnostics;
using System.Globalization;

namespace Tirtasona.OnlineBench;

/// <summary>
/// Which processor cores each process of a cluster measurement runs on: the benchmark (the players) keeps the cores it
/// was started on (<c>taskset -c 9-14 dotnet … cluster</c>), and the servers and the balancer get the others, each
/// server its own share and the balancer three, through <c>taskset</c>, so that no process is short of processor time
/// because another took it, and one server and two get the same cores each. The balancer passing 200 rooms' notes
/// (360,000 deliveries a second) uses about two cores, so two would leave it no room and queue every note.
/// </summary>
internal sealed class CorePlan
{
    private CorePlan(int[] players, int[][] nodes, int[] balancer)
    {
        Players = players;
        Nodes = nodes;
        Balancer = balancer;
    }

    public int[] Players { get; }

    /// <summary>Each server's cores; empty when the benchmark runs on every core and nothing is pinned.</summary>
    public int[][] Nodes { get; }

    public int[] Balancer { get; }

    public bool Pinned => Balancer.Length > 0;

    /// <summary>The plan for this process, from the cores it may run on (Linux).</summary>
    public static CorePlan ForThisProcess()
    {
        var allowedLine = File.ReadLines("/proc/self/status").First(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal));
        var players = CoreList(allowedLine.Split(':', 2)[1].Trim());
        var online = CoreList(File.ReadAllText("/sys/devices/system/cpu/online").Trim());
        var others = online.Except(players).ToArray();
        if (others.Length < 5)
        {
            return new CorePlan(players, [[], []], []);
        }
        var balancer = others[^3..];
        var share = (others.Length - 3) / 2;
        return new CorePlan(players, [others[..share], others[share..(2 * share)]], balancer);
    }

    /// <summary>The line that says where everything ran.</summary>
    public string Describe() => Pinned
        ? $"pinned with taskset: players {Text(Players)}, node 1 {Text(Nodes[0])}, node 2 {Text(Nodes[1])}, balancer {Text(Balancer)} (PostgreSQL and Redis unpinned)"
        : "not pinned: start the benchmark under taskset on a few cores (taskset -c 9-14 …) to give the servers and the balancer cores of their own";

    /// <summary>Makes <paramref name="program"/> start under taskset on <paramref name="cores"/>; unchanged for none.</summary>
    public static void Pin(ProcessStartInfo program, int[] cores)
    {
        if (cores.Length == 0)
        {
            return;
        }
        var arguments = program.ArgumentList.ToArray();
        program.ArgumentList.Clear();
        foreach (var argument in (string[])["-c", Text(cores), program.FileName, .. arguments])
        {
            program.ArgumentList.Add(argument);
        }
        program.FileName = "taskset";
    }

    private static string Text(int[] cores) => string.Join(',', cores.Select(c => c.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Reads a kernel core list such as "0-3,8,10-11".</summary>
    private static int[] CoreList(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries).SelectMany(part =>
        {
            var ends = part.Split('-');
            var first = int.Parse(ends[0], CultureInfo.InvariantCulture);
            var last = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            return Enumerable.Range(first, last - first + 1);
        }).ToArray();
}
