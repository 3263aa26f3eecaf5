namespace Tirtasona.Online.Database;

/// <param name="Committed">False when the update aborted.</param>
/// <param name="Snapshot">The value stored afterwards.</param>
public sealed record TransactionOutcome(bool Committed, DataSnapshot Snapshot);
