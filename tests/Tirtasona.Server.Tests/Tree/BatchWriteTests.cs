/*
 * Runs several writes through one TreeWrite inside a single open SQLite transaction, with no
 * server or writer in between. The constructor migrates a temporary database and begins the
 * transaction; the tests then send requests through Append and Put, which both end in Apply and
 * add to one shared list of changes. Where a test checks which entries are left after trimming, it
 * calls Finish before reading the table. Dispose rolls the transaction back, so no test commits
 * its writes.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tirtasona.Online.Tree;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Rules;
using Tirtasona.Server.Tests.Support;
using Tirtasona.Server.Tree;
using Tirtasona.Server.Tree.Reading;
using Tirtasona.Server.Tree.Sqlite;
using Tirtasona.Server.Tree.Writing;

namespace Tirtasona.Server.Tests.Tree;

/// <summary>
/// Several writes applied in one open transaction, as the writer applies a batch: what one write learnt or put off
/// must never change what a later write in the same batch sees.
/// </summary>
public sealed class BatchWriteTests : IDisposable
{
    /// <summary>
    /// Small enough that the fourth append is the first to push an entry out.
    /// </summary>
    private const int Cap = 3;

    private readonly string dir = Directory.CreateTempSubdirectory("tirtasona-batch-").FullName;
    private readonly SqliteConnection connection;
    private readonly WriterStatements statements;
    private readonly TreeWrite write;
    /// <summary>
    /// Shared by every Apply and Finish in a test, so positions in it show the order in which
    /// changes were reported.
    /// </summary>
    private readonly List<TreeChange> changes = [];

    public BatchWriteTests()
    {
        // Without pooling, disposing the connection closes the database file, which lets Dispose
        // delete the folder.
        connection = new SqliteConnection($"Data Source={Path.Combine(dir, "tree.db")};Pooling=False");
        connection.Open();
        SqliteMigrations.Apply(connection);
        statements = new WriterStatements(connection, "BEGIN IMMEDIATE");
        // SQLite takes no batches: the buffer runs each statement at once.
        write = new TreeWrite(statements, new WriteBuffer(connection), new TreeReader(connection, null), new ManualClock(DateTimeOffset.UnixEpoch),
            new TreeRules(maxChatHours: 24, maxChatEntries: Cap));
        statements.Begin.Execute();
    }

    [Fact]
    public void A_run_of_appends_past_the_cap_removes_the_oldest_once_and_reports_each_removal()
    {
        // Select is lazy: the five appends run while Assert.Equal walks the sequence, so they are
        // done before Finish.
        Assert.Equal(["000001", "000002", "000003", "000004", "000005"], Enumerable.Range(0, 5).Select(_ => Append()));
        write.Finish(changes);

        Assert.Equal(["000003", "000004", "000005"], ChatKeys());
        // count(created) skips NULLs, so 3 means only the entries that are left still hold a
        // creation time.
        Assert.Equal(3L, Count("SELECT count(created) FROM tree"));
        var removals = changes.Where(c => c.Json == TreeJson.Null).Select(c => c.Path.Key);
        Assert.Equal(["000001", "000002"], removals);
        // Indexes 0 to 4 hold other changes, so the removals come after the whole run of appends
        // and not between them.
        Assert.Equal(5, changes.FindIndex(c => c.Json == TreeJson.Null));
    }

    [Fact]
    public void A_write_after_appends_sees_the_siblings_they_pushed_out_already_gone()
    {
        // Four entries against a cap of 3 push out 000001. Finish has not run yet, so the write
        // below must see that removal by itself.
        Enumerable.Range(0, 4).ToList().ForEach(_ => Append());

        // The operator may seed any free key: 000001 is free once the fourth entry pushed it out.
        Assert.Equal(WriteStatus.Written, Put("/ChatData/000001", ChatEntries.Entry(), admin: true));
        write.Finish(changes);
        // Four keys stay although the cap is 3: the operator's own write pushes nothing out here.
        Assert.Equal(["000001", "000002", "000003", "000004"], ChatKeys());
    }

    [Fact]
    public void Appends_follow_every_change_to_the_last_key_made_earlier_in_the_batch()
    {
        Assert.Equal("000001", Append());
        Assert.Equal("000002", Append());
        // Removing the last key frees its number: 000001 is last again, so the next append gets
        // 000002. Seeding 000040 moves the last key up, and the append after it gets 000041.
        Assert.Equal(WriteStatus.Written, Put("/ChatData/000002", null, admin: true));
        Assert.Equal("000002", Append());
        Assert.Equal(WriteStatus.Written, Put("/ChatData/000040", ChatEntries.Entry(), admin: true));
        Assert.Equal("000041", Append());
    }

    [Fact]
    public void A_new_operator_key_holds_for_the_next_entry_in_the_same_batch()
    {
        // The same sender passes while the key is not yet set, so the refusal below can only come
        // from the write in between.
        Assert.Equal("000001", Append(sender: "Budi RAHASIA"));
        Assert.Equal(WriteStatus.Written, Put($"/{TreeNames.AdminData}/{TreeNames.AdminKey}", "\"RAHASIA\"", admin: true));

        // Goes through Apply because Append asserts that the write succeeded.
        var refused = Apply(Request("/ChatData", ChatEntries.Entry(sender: "Budi RAHASIA"), admin: false, append: true));
        Assert.Equal(WriteStatus.Refused, refused.Status);
    }

    private string Append(string sender = "Budi")
    {
        var result = Apply(Request("/ChatData", ChatEntries.Entry(sender: sender), admin: false, append: true));
        Assert.Equal(WriteStatus.Written, result.Status);
        return result.Path.Key;
    }

    private WriteStatus Put(string path, string? json, bool admin) => Apply(Request(path, json, admin, append: false)).Status;

    private WriteResult Apply(WriteRequest request) => write.Apply(request, PreparedValue.Of(request), changes);

    private static WriteRequest Request(string path, string? json, bool admin, bool append)
    {
        // A null string gives a request without a value, which removes the node. Clone detaches
        // the element from its JsonDocument.
        JsonElement? value = json is null ? null : JsonDocument.Parse(json).RootElement.Clone();
        return new WriteRequest(NodePath.Parse(path)!, value, null, false, admin, append);
    }

    private List<string> ChatKeys()
    {
        // Uses the connection that holds the open transaction, so it sees rows not yet committed.
        using var keys = new Statement(connection, "SELECT sort FROM tree WHERE parent = '/ChatData' ORDER BY sort");
        return keys.Read(rows =>
        {
            var found = new List<string>();
            while (rows.Read())
            {
                found.Add(TreeSchema.KeyOfSort(rows.GetString(0)));
            }
            return found;
        });
    }

    private long Count(string sql)
    {
        using var count = new Statement(connection, sql);
        return (long)count.Scalar()!;
    }

    public void Dispose()
    {
        // The rollback needs its statement and connection still open, and the folder can go only
        // after the connection has let go of the file.
        statements.Rollback.Execute();
        statements.Dispose();
        write.Dispose();
        connection.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
