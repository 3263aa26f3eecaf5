namespace Tirtasona.Server.Tree;

public enum WriteStatus
{
    Written,
    Refused,
    ConditionFailed,
}
