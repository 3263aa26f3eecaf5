using System.IO.Pipelines;
using Tirtasona.Server.Changes;

namespace Tirtasona.Server.Tree;

/// <summary>
/// Where the tree lives. The endpoints and the event stream use only this, so another database can take the
/// embedded one's place. Writes are decided by the store's rules inside its own transaction, in one order,
/// and every write is durable before its task completes.
/// </summary>
public interface ITreeStore : IAsyncDisposable
{
    /// <summary>Every committed write, in commit order.</summary>
    IChangeFeed Feed { get; }

    /// <summary>
    /// Writes the value at <paramref name="path"/> (or only the children <paramref name="window"/> names) as compact JSON
    /// to <paramref name="output"/> while it is read, flushing as it goes; "null" when nothing is there.
    /// </summary>
    /// <returns>The store version the value was read at: changes with a higher version came after it.</returns>
    Task<long> ReadAsync(NodePath path, ChildWindow? window, PipeWriter output, CancellationToken cancellationToken);

    Task<WriteResult> WriteAsync(WriteRequest request, CancellationToken cancellationToken);

    /// <summary>Whether the store answers now: a server whose store does not is taken out of the balancer's rotation.</summary>
    Task<bool> IsReachableAsync(CancellationToken cancellationToken);
}
