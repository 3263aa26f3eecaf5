namespace Tirtasona.Server.Tree;

public enum WriteStatus
{
    Written,
    Refused,
    ConditionFailed,

    /// <summary>The store has no room left (its disk or its configured size is full); nothing was written.</summary>
    StorageFull,
}
