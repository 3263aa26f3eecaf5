using System.Data.Common;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>What a store tells its writer about the database it writes to.</summary>
/// <param name="Connect">Opens the writer's connection; called again after a connection broke.</param>
/// <param name="Begin">
/// Opens a write transaction and takes the write lock; its last result is the store's version and, where the writer
/// keeps the store's size itself, the store's size in bytes.
/// </param>
/// <param name="IsStorageFull">Whether a failed write failed because the database has no room left.</param>
/// <param name="MaxBytes">The size past which writes answer <see cref="WriteStatus.StorageFull"/>, when <paramref name="Begin"/> reports the size.</param>
/// <param name="Sync">
/// Makes every commit so far durable, for a database whose commit does not wait for the disk itself; null where it does.
/// </param>
/// <param name="Reserve">Room kept on the database's disk for removals once it fills up; null where the disk is not this server's.</param>
/// <param name="Shared">What differs where writers on other servers share the database; null where this writer is its only one.</param>
internal sealed record WriterDatabase(Func<DbConnection> Connect, string Begin, Func<Exception, bool> IsStorageFull, long MaxBytes = long.MaxValue,
    Action? Sync = null, DiskReserve? Reserve = null, SharedWriting? Shared = null);

/// <summary>
/// A database other writers share: <see cref="WriterDatabase.Begin"/> takes the parameters <paramref name="BeginParameters"/>,
/// whose values <paramref name="BeginValues"/> gives for the batch (its locks); its first result is the transaction's version,
/// which every change of the transaction carries; and the numbers of appended children come from <paramref name="Numbers"/>.
/// </summary>
internal sealed record SharedWriting(string[] BeginParameters, Func<IReadOnlyList<WriteRequest>, object?[]> BeginValues,
    Func<DbConnection, IChildNumbers> Numbers);
