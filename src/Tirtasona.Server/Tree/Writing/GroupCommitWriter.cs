using System.Data.Common;
using System.Threading.Channels;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Tree.Reading;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// The store's only writer: one thread takes whatever writes are waiting, applies them in order inside one
/// transaction, commits them with one sync to disk, and only then answers each of them and publishes its changes.
/// Durability costs one sync per batch, not one per write. Where several servers share the database, the statement
/// that opens the transaction also takes the database's write lock, so their batches follow one another.
/// </summary>
internal sealed class GroupCommitWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;

    private readonly Channel<PendingWrite> queue = Channel.CreateBounded<PendingWrite>(
        new BoundedChannelOptions(4 * MaxBatch) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly WriterStatements statements;
    private readonly TreeWrite write;
    private readonly IChangeFeed feed;
    private readonly Func<Exception, bool> isStorageFull;
    private readonly Thread thread;

    /// <param name="begin">The statement that opens a write transaction and takes the write lock.</param>
    /// <param name="isStorageFull">Whether a failed write failed because the database has no room left.</param>
    public GroupCommitWriter(DbConnection connection, string begin, Func<Exception, bool> isStorageFull, TimeProvider clock,
        IChangeFeed feed, IWriteRules rules)
    {
        this.feed = feed;
        this.isStorageFull = isStorageFull;
        statements = new WriterStatements(connection, begin);
        var version = (long)statements.ReadVersion.Scalar()!;
        write = new TreeWrite(statements, new TreeReader(connection, null), clock, rules, version);
        thread = new Thread(Run) { IsBackground = true, Name = "tree writer" };
        thread.Start();
    }

    public async Task<WriteResult> WriteAsync(WriteRequest request, CancellationToken cancellationToken)
    {
        var pending = new PendingWrite(request, PreparedValue.Of(request), cancellationToken);
        await queue.Writer.WriteAsync(pending, cancellationToken);
        // Once queued the write is carried out even if the caller goes away; its answer is then simply not read.
        return await pending.Completion.Task;
    }

    private void Run()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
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
            CommitBatch(batch);
            batch.Clear();
        }
    }

    /// <summary>
    /// A write that fails is answered on its own and the batch is applied again without it: SQLite may have rolled
    /// back the whole transaction (a full disk does), so nothing of the attempt is kept.
    /// </summary>
    private void CommitBatch(List<PendingWrite> batch)
    {
        while (batch.Count > 0)
        {
            try
            {
                statements.Begin.Execute();
                // Another server may have written since the last batch: go on from its version, and trust no object seen before.
                write.Version = (long)statements.ReadVersion.Scalar()!;
                write.Forget();
            }
            catch (Exception e)
            {
                batch.ForEach(pending => Fail(pending, e));
                return;
            }
            var startVersion = write.Version;
            var results = new List<WriteResult>(batch.Count);
            var changes = new List<TreeChange>();
            var failed = -1;
            Exception? failure = null;
            for (var i = 0; i < batch.Count && failed < 0; i++)
            {
                try
                {
                    results.Add(write.Apply(batch[i].Request, batch[i].Value, changes));
                }
                catch (Exception e)
                {
                    (failed, failure) = (i, e);
                }
            }
            if (failed < 0)
            {
                try
                {
                    write.Finish(changes);
                    if (write.Version != startVersion)
                    {
                        statements.SaveVersion.Execute(write.Version);
                    }
                    statements.Commit.Execute();
                }
                catch (Exception e)
                {
                    RollBack(startVersion);
                    batch.ForEach(pending => Fail(pending, e));
                    return;
                }
                changes.ForEach(feed.Publish);
                for (var i = 0; i < batch.Count; i++)
                {
                    batch[i].Completion.TrySetResult(results[i]);
                }
                return;
            }
            RollBack(startVersion);
            Fail(batch[failed], failure!);
            batch.RemoveAt(failed);
        }
    }

    private void RollBack(long version)
    {
        try
        {
            statements.Rollback.Execute();
        }
        catch (DbException)
        {
            // The database already rolled the transaction back by itself.
        }
        write.Version = version;
        write.Forget();
    }

    private void Fail(PendingWrite pending, Exception e)
    {
        if (isStorageFull(e))
        {
            pending.Completion.TrySetResult(new WriteResult(WriteStatus.StorageFull, pending.Request.Path, TreeJson.Null,
                ETag.Of(TreeJson.Null), "the server's storage is full"));
            return;
        }
        pending.Completion.TrySetException(e);
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.Run(thread.Join);
        statements.Dispose();
        write.Dispose();
    }

    private sealed class PendingWrite(WriteRequest request, PreparedValue value, CancellationToken cancellation)
    {
        public WriteRequest Request { get; } = request;

        public PreparedValue Value { get; } = value;

        public CancellationToken Cancellation { get; } = cancellation;

        public TaskCompletionSource<WriteResult> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
