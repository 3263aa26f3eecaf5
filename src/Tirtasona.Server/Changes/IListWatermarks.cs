using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Changes;

/// <summary>How far a feed has given a list's children to its streams, for reads that must not show a child before those before it.</summary>
public interface IListWatermarks
{
    /// <summary>
    /// The highest number up to which every child of <paramref name="list"/> was given to the streams or is known failed;
    /// null when <paramref name="list"/> is no list whose numbers come from the store.
    /// </summary>
    Task<long?> PublishedUpToAsync(NodePath list, CancellationToken cancellationToken);
}
