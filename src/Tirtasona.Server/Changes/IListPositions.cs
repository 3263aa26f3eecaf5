namespace Tirtasona.Server.Changes;

/// <summary>Where the shared store's lists stand, for a feed that starts or starts over.</summary>
public interface IListPositions
{
    /// <summary>
    /// Each list (by stored path), with the last number its sequence gave out, once every transaction that could still
    /// commit a child at or before it has ended: every number up to it is then committed or failed.
    /// </summary>
    Task<IReadOnlyDictionary<string, ListPosition>> SettledAsync(CancellationToken cancellationToken);
}

/// <param name="Before">The last number before the list's sequence began: its children up to it were there before.</param>
/// <param name="Settled">Every number up to this one is committed or failed.</param>
public readonly record struct ListPosition(long Before, long Settled);
