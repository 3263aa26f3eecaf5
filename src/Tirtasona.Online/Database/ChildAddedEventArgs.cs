namespace Tirtasona.Online.Database;

/// <summary>One added child, or an error that ended the subscription (then <see cref="Snapshot"/> is null).</summary>
public sealed class ChildAddedEventArgs(DataSnapshot? snapshot, DatabaseException? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;

    public DatabaseException? DatabaseError { get; } = error;
}
