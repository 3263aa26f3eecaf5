using System.Collections.Concurrent;
using Tirtasona.Server.Changes;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// For a database whose commit does not wait for the disk: answers committed batches, and publishes their changes, only
/// once one sync has made them durable, in commit order, on a thread of its own. The writer meanwhile applies the next
/// batch, so the wait for the disk no longer stops the writes, and one sync covers every batch committed before it.
/// </summary>
internal sealed class SyncedAnswers : IDisposable
{
    private readonly BlockingCollection<Committed> committed = [];
    private readonly Action sync;
    private readonly IChangeFeed feed;
    private readonly Thread thread;
    private readonly object gate = new();
    private int unsynced;
    private TaskCompletionSource? synced;

    public SyncedAnswers(Action sync, IChangeFeed feed)
    {
        (this.sync, this.feed) = (sync, feed);
        thread = new Thread(Run) { IsBackground = true, Name = "tree sync" };
        thread.Start();
    }

    /// <summary>A batch just committed: its changes, and each write's answer.</summary>
    public void Add(List<TreeChange> changes, (TaskCompletionSource<WriteResult> Completion, WriteResult Result)[] answers)
    {
        lock (gate)
        {
            unsynced++;
        }
        committed.Add(new Committed(changes, answers));
    }

    /// <summary>Completes once every batch added so far has been synced (at once when there is none).</summary>
    public Task Syncing
    {
        get
        {
            lock (gate)
            {
                return unsynced == 0 ? Task.CompletedTask : (synced ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            }
        }
    }

    private void Run()
    {
        var group = new List<Committed>();
        while (committed.TryTake(out var first, Timeout.Infinite))
        {
            group.Add(first);
            while (committed.TryTake(out var more))
            {
                group.Add(more);
            }
            IOException? failure = null;
            try
            {
                sync();
            }
            catch (IOException e)
            {
                failure = e;
            }
            // Before the answers go out: the writer may commit its next batch meanwhile.
            Synced(group.Count);
            foreach (var (changes, answers) in group)
            {
                // The changes are in the database whatever the disk said: the streams hear of them as readers see them.
                feed.Publish(ChangeBatch.Of(changes));
                foreach (var (completion, result) in answers)
                {
                    completion.TrySetResult(failure is null ? result : new WriteResult(WriteStatus.StoreUnavailable, result.Path, TreeJson.Null,
                        ETag.Of(TreeJson.Null), $"the write may not have reached the disk: {failure.Message}"));
                }
            }
            group.Clear();
        }
    }

    private void Synced(int batches)
    {
        TaskCompletionSource? done = null;
        lock (gate)
        {
            unsynced -= batches;
            if (unsynced == 0)
            {
                (done, synced) = (synced, null);
            }
        }
        done?.SetResult();
    }

    /// <summary>Answers what is still waiting, then stops.</summary>
    public void Dispose()
    {
        committed.CompleteAdding();
        thread.Join();
        committed.Dispose();
    }

    private sealed record Committed(List<TreeChange> Changes, (TaskCompletionSource<WriteResult> Completion, WriteResult Result)[] Answers);
}
