namespace Tirtasona.Server.Tree;

public enum WriteStatus
{
    Written,
    Refused,
    ConditionFailed,

    /// <summary>The store has no room left (its disk or its configured size is full); nothing was written.</summary>
    StorageFull,

    /// <summary>
    /// The store could not be reached, or its connection broke before the commit was confirmed: the write was not
    /// made, or (when the commit was already on its way) it may have been made without being answered.
    /// </summary>
    StoreUnavailable,
}
