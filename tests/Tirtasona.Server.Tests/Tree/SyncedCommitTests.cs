using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Rules;
using Tirtasona.Server.Tree;
using Tirtasona.Server.Tree.Sqlite;
using Tirtasona.Server.Tree.Writing;

namespace Tirtasona.Server.Tests.Tree;

/// <summary>
/// Where the commit leaves the sync to the writer, a write is answered and its change published only once a sync that
/// began after its commit has returned; a sync that fails answers the write as not known to be stored.
/// </summary>
public sealed class SyncedCommitTests : IAsyncDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tirtasona-synced-").FullName;
    private readonly SemaphoreSlim syncs = new(0);
    private readonly SemaphoreSlim syncing = new(0);
    private readonly RecordingFeed feed = new();
    private readonly GroupCommitWriter writer;
    private volatile bool failSync;

    public SyncedCommitTests()
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(dir, "tree.db")};Pooling=False");
        connection.Open();
        SqliteMigrations.Apply(connection);
        writer = new GroupCommitWriter(new WriterDatabase(() => connection, "BEGIN IMMEDIATE; " + TreeSchema.ReadVersion, _ => false, Sync: Sync),
            new ManualClock(DateTimeOffset.UnixEpoch), feed, new TreeRules(maxChatHours: 24, maxChatEntries: 10));
    }

    [Fact]
    public async Task A_write_waits_for_the_sync_after_its_commit()
    {
        var write = writer.WriteAsync(Counter("1234"), CancellationToken.None);
        // The write is committed and its sync is under way, not returned: neither the answer nor the change may go out.
        Assert.True(await syncing.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.False(write.IsCompleted);
        Assert.Empty(feed.Published);

        syncs.Release();
        Assert.Equal(WriteStatus.Written, (await write).Status);
        Assert.Equal(["/Multiplayer_AllUser_CCU/1234"], feed.Published);
    }

    [Fact]
    public async Task Writes_that_come_during_a_sync_wait_for_a_sync_after_their_own_commit()
    {
        var first = writer.WriteAsync(Counter("1234"), CancellationToken.None);
        Assert.True(await syncing.WaitAsync(TimeSpan.FromSeconds(10)));
        // The writer takes these into its next commit while the log syncs; the sync under way does not cover them.
        var later = new[] { writer.WriteAsync(Counter("1235"), CancellationToken.None), writer.WriteAsync(Counter("1236"), CancellationToken.None) };

        syncs.Release();
        Assert.Equal(WriteStatus.Written, (await first).Status);
        Assert.True(await syncing.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain(later, write => write.IsCompleted);
        Assert.Equal(["/Multiplayer_AllUser_CCU/1234"], feed.Published);

        syncs.Release(2);
        Assert.All(await Task.WhenAll(later), result => Assert.Equal(WriteStatus.Written, result.Status));
        Assert.Equal(["/Multiplayer_AllUser_CCU/1234", "/Multiplayer_AllUser_CCU/1235", "/Multiplayer_AllUser_CCU/1236"], feed.Published);
    }

    [Fact]
    public async Task A_failed_sync_answers_that_the_write_may_not_be_stored()
    {
        failSync = true;
        var write = writer.WriteAsync(Counter("1234"), CancellationToken.None);
        syncs.Release();
        var result = await write;
        Assert.Equal(WriteStatus.StoreUnavailable, result.Status);
        Assert.Contains("disk", result.Reason);
    }

    private void Sync()
    {
        syncing.Release();
        syncs.Wait();
        if (failSync)
        {
            throw new IOException("the disk is gone");
        }
    }

    private static WriteRequest Counter(string key) =>
        new(NodePath.Parse($"/Multiplayer_AllUser_CCU/{key}")!, JsonDocument.Parse("1").RootElement.Clone(), null, false, IsAdmin: false);

    public async ValueTask DisposeAsync()
    {
        syncs.Release(100);
        await writer.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }

    private sealed class RecordingFeed : IChangeFeed
    {
        public List<string> Published { get; } = [];

        public void Publish(ChangeBatch batch)
        {
            lock (Published)
            {
                Published.AddRange(batch.Changes.Select(change => change.Path.Text));
            }
        }

        public IChangeSubscription Subscribe() => throw new NotSupportedException();
    }
}
