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
    /// <summary>Every committed write, in an order that keeps each path's changes, and the children of a list, in their order.</summary>
    IChangeFeed Feed { get; }

    /// <summary>
    /// Writes the value at <paramref name="path"/> (or only the children <paramref name="window"/> names) as compact JSON
    /// to <paramref name="output"/> while it is read, flushing as it goes; "null" when nothing is there.
    /// </summary>
    /// <returns>Where the value was read: which changes of the feed it already holds.</returns>
    Task<ReadPoint> ReadAsync(NodePath path, ChildWindow? window, PipeWriter output, CancellationToken cancellationToken);

    Task<WriteResult> WriteAsync(WriteRequest request, CancellationToken cancellationToken);

    /// <summary>Whether the store answers now: a server whose store does not is taken out of the balancer's rotation.</summary>
    Task<bool> IsReachableAsync(CancellationToken cancellationToken);
}
