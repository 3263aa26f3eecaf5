using System.Globalization;
using Tirtasona.Server.Changes;

namespace Tirtasona.Server.Tree.Postgres;

/// <summary>
/// A read's place among the shared store's transactions, which commit in no one order: the database's snapshot (which
/// transactions it sees, <c>pg_current_snapshot()</c>), and, for a read of a list, the number past which its children were
/// left out because the streams had not been given them yet. A change carries its transaction's id as its version.
/// </summary>
internal sealed class TransactionSnapshot : ReadPoint
{
    private readonly ulong xmin;
    private readonly ulong xmax;
    private readonly HashSet<ulong> running;

    private TransactionSnapshot(ulong xmin, ulong xmax, HashSet<ulong> running) => (this.xmin, this.xmax, this.running) = (xmin, xmax, running);

    /// <summary>The list read, and the last number of its children the read holds; children past it are left out.</summary>
    private (NodePath List, long Last)? Cut { get; init; }

    /// <summary>Reads the text form "xmin:xmax:xip,xip,…".</summary>
    public static TransactionSnapshot Parse(string text, (NodePath List, long Last)? cut)
    {
        var parts = text.Split(':');
        var running = parts[2].Length == 0 ? [] : parts[2].Split(',').Select(Number).ToHashSet();
        return new TransactionSnapshot(Number(parts[0]), Number(parts[1]), running) { Cut = cut };
    }

    public override bool Saw(TreeChange change)
    {
        var xid = (ulong)change.Version;
        if (xid >= xmax || (xid >= xmin && running.Contains(xid)))
        {
            return false;
        }
        return Cut is not { } cut || ListNumbers.NumberUnder(cut.List, change.Path) is not { } number || number <= cut.Last;
    }

    private static ulong Number(string text) => ulong.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
}
