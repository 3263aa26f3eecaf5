namespace Tirtasona.Server.Changes;

/// <summary>
/// What one transaction committed: its changes, and the numbers it gave out to the children of lists (<see cref="NumberRange"/>),
/// used or not. A store whose database other writers share gives numbers out before its commit; every number given out
/// is in one batch once it is committed or known failed, so a reader can tell when every child before a number is there.
/// </summary>
public sealed record ChangeBatch(IReadOnlyList<TreeChange> Changes, IReadOnlyList<NumberRange> Numbered)
{
    public static ChangeBatch Of(IReadOnlyList<TreeChange> changes) => new(changes, []);
}

/// <summary>The numbers <see cref="First"/> to <see cref="Last"/> of the children of the list at <see cref="List"/> (a stored path).</summary>
public readonly record struct NumberRange(string List, long First, long Last);
