using System.Data.Common;
using System.Threading.Channels;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Tree.Reading;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// The store's only writer: one thread takes whatever writes are waiting, applies them in order inside one
/// transaction, commits them with one sync to disk, and only then answers each of them and publishes its changes.
/// Durability costs one sync per batch, not one per write; where the database's commit leaves the sync to the writer,
/// the sync runs beside the next batch (<see cref="SyncedAnswers"/>). Where several servers share the database, the statement
/// that opens the transaction also takes the locks of the batch's paths, so that batches of other servers wait only where they meet. A connection
/// that breaks is opened again; a write is answered as written only once its commit was confirmed.
/// </summary>
internal sealed class GroupCommitWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;

    private readonly Channel<PendingWrite> queue = Channel.CreateBounded<PendingWrite>(
        new BoundedChannelOptions(4 * MaxBatch) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly WriterDatabase database;
    private readonly TimeProvider clock;
    private readonly IChangeFeed feed;
    private readonly IWriteRules rules;
    private readonly Thread thread;
    private readonly SyncedAnswers? synced;
    private WriterSession? session;

    public GroupCommitWriter(WriterDatabase database, TimeProvider clock, IChangeFeed feed, IWriteRules rules)
    {
        (this.database, this.clock, this.feed, this.rules) = (database, clock, feed, rules);
        session = Connect();
        synced = database.Sync is { } sync ? new SyncedAnswers(sync, feed) : null;
        thread = new Thread(Run) { IsBackground = true, Name = "tree writer" };
        thread.Start();
    }

    public Task<WriteResult> WriteAsync(WriteRequest request, CancellationToken cancellationToken)
    {
        var pending = new PendingWrite(request, PreparedValue.Of(request), cancellationToken);
        // Once queued the write is carried out even if the caller goes away; its answer is then simply not read. The
        // queue mostly has room: the answer's own task is handed back, with no wait of this method's in between.
        return queue.Writer.TryWrite(pending) ? pending.Completion.Task : QueueAsync(pending, cancellationToken);
    }

    private async Task<WriteResult> QueueAsync(PendingWrite pending, CancellationToken cancellationToken)
    {
        await queue.Writer.WriteAsync(pending, cancellationToken);
        return await pending.Completion.Task;
    }

    private void Run()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            Take(batch);
            CommitBatch(batch);
            PublishNumbersLeft();
            batch.Clear();
        }
    }

    /// <summary>Adds the writes waiting in the queue to the batch, up to its bound.</summary>
    private void Take(List<PendingWrite> batch)
    {
        while (batch.Count < MaxBatch && queue.Reader.TryRead(out var pending))
        {
            if (pending.Cancellation.IsCancellationRequested)
            {
                pending.Completion.TrySetCanceled(pending.Cancellation);
            }
            else
            {
                batch.Add(pending);
            }
        }
    }

    /// <summary>
    /// While the log is being synced, a commit would only wait for the next sync: the batch takes the writes that arrive
    /// meanwhile instead, so that each sync covers one commit of every write that came during the sync before it. A
    /// commit writes each page it changed once, so fewer, larger commits write and sync fewer pages.
    /// </summary>
    /// <returns>Whether the batch grew.</returns>
    private bool TakeMoreWhileSyncing(List<PendingWrite> batch)
    {
        // A shared database's transaction locks what its batch writes as it begins, so it takes no more writes after.
        if (synced is null || database.Shared is not null)
        {
            return false;
        }
        var count = batch.Count;
        while (batch.Count == count && batch.Count < MaxBatch && synced.Syncing is { IsCompleted: false } syncing)
        {
            var more = queue.Reader.WaitToReadAsync();
            if (!more.IsCompleted)
            {
                Task.WaitAny(syncing, more.AsTask());
                continue;
            }
            if (!more.Result)
            {
                break;
            }
            Take(batch);
        }
        return batch.Count > count;
    }

    /// <summary>
    /// A write that fails is answered on its own and the batch is applied again without it: the database may have
    /// rolled back the whole transaction (a full disk does), so nothing of the attempt is kept. When the connection
    /// broke before the commit was sent, nothing was kept either, and the batch is tried once more on a new one.
    /// </summary>
    private void CommitBatch(List<PendingWrite> batch)
    {
        var retried = false;
        while (batch.Count > 0)
        {
            WriterSession current;
            long bytes;
            try
            {
                current = session ??= Connect();
                bytes = current.Begin(batch.ConvertAll(pending => pending.Request));
            }
            catch (Exception e)
            {
                var broken = DropIfBroken();
                if (broken && !retried)
                {
                    retried = true;
                    continue;
                }
                session?.RollBack();
                batch.ForEach(pending => Fail(pending, e, broken || session is null));
                return;
            }
            var startVersion = current.Write.Version;
            // On a disk that filled up, only removals are written until the reserve is back.
            var full = bytes >= database.MaxBytes || database.Reserve?.TryRestore() == false;
            var results = new List<WriteResult>(batch.Count);
            var changes = new List<TreeChange>();
            var failed = -1;
            Exception? failure = null;
            for (var i = 0; failed < 0 && (i < batch.Count || TakeMoreWhileSyncing(batch)); i++)
            {
                var request = batch[i].Request;
                if (full && !request.IsRemoval)
                {
                    results.Add(StorageFull(request));
                    continue;
                }
                current.Buffer.Owner = i;
                try
                {
                    results.Add(current.Write.Apply(request, batch[i].Value, changes));
                }
                catch (Exception e)
                {
                    (failed, failure) = (current.Buffer.FailedOwner ?? i, e);
                }
            }
            if (failed < 0)
            {
                try
                {
                    current.Commit(startVersion, changes);
                }
                catch (Exception e) when (!current.IsBroken && current.Buffer.FailedOwner is >= 0 and var owner)
                {
                    // A statement of that write failed, so the commit after it never ran.
                    (failed, failure) = (owner, e);
                }
                catch (Exception e)
                {
                    // The commit failed, or the connection broke while it was on its way: whether it was kept is not
                    // known, so none of these writes is answered as written.
                    var broken = DropIfBroken();
                    if (!broken)
                    {
                        current.RollBack();
                    }
                    batch.ForEach(pending => Fail(pending, e, broken));
                    return;
                }
            }
            if (failed < 0 && synced is not null)
            {
                synced.Add(changes, batch.Select((pending, i) => (pending.Completion, results[i])).ToArray());
                return;
            }
            if (failed < 0)
            {
                feed.Publish(new ChangeBatch(changes, current.Write.Numbers.GivenOut()));
                for (var i = 0; i < batch.Count; i++)
                {
                    batch[i].Completion.TrySetResult(results[i]);
                }
                return;
            }
            if (DropIfBroken())
            {
                // The transaction went with its connection before its commit was sent: nothing of it was kept.
                if (!retried)
                {
                    retried = true;
                    continue;
                }
                batch.ForEach(pending => Fail(pending, failure!, unavailable: true));
                return;
            }
            current.RollBack();
            Fail(batch[failed], failure!, unavailable: false);
            batch.RemoveAt(failed);
        }
    }

    /// <summary>
    /// Numbers given out in transactions that were rolled back: readers learn that no child comes under them. A session
    /// whose connection broke took its numbers with it (a commit on its way may have kept them), and readers wait for them
    /// until the feed gives up on them.
    /// </summary>
    private void PublishNumbersLeft()
    {
        if (session?.Write.Numbers.GivenOut() is { Count: > 0 } numbers)
        {
            feed.Publish(new ChangeBatch([], numbers));
        }
    }

    private WriterSession Connect() => new(database.Connect(), database, clock, rules);

    private bool DropIfBroken()
    {
        if (session is not { IsBroken: true })
        {
            return false;
        }
        session.Dispose();
        session = null;
        return true;
    }

    private static WriteResult StorageFull(WriteRequest request) =>
        new(WriteStatus.StorageFull, request.Path, TreeJson.Null, ETag.Of(TreeJson.Null), "the server's storage is full");

    /// <param name="unavailable">The database could not be reached, or its connection broke.</param>
    private void Fail(PendingWrite pending, Exception e, bool unavailable)
    {
        if (database.IsStorageFull(e))
        {
            database.Reserve?.SpendIfDiskFull();
            pending.Completion.TrySetResult(StorageFull(pending.Request));
        }
        else if (unavailable || e is DbException)
        {
            pending.Completion.TrySetResult(new WriteResult(WriteStatus.StoreUnavailable, pending.Request.Path, TreeJson.Null,
                ETag.Of(TreeJson.Null), "the store cannot take writes right now; try again"));
        }
        else
        {
            pending.Completion.TrySetException(e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.Run(thread.Join);
        synced?.Dispose();
        session?.Dispose();
    }

    private sealed class PendingWrite(WriteRequest request, PreparedValue value, CancellationToken cancellation)
    {
        public WriteRequest Request { get; } = request;

        public PreparedValue Value { get; } = value;

        public CancellationToken Cancellation { get; } = cancellation;

        public TaskCompletionSource<WriteResult> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
