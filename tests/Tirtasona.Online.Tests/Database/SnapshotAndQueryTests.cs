/*
 * Checks what a one-shot read gives back and how plain writes, removals and failures behave. Each
 * test starts its own server, writes a small tree through a client, reads it back as a snapshot,
 * and compares keys, values and raw JSON. An admin client does the writing where an ordinary one
 * may not.
 */
using Tirtasona.Online.Database;
using Tirtasona.Online.Tests.Support;

namespace Tirtasona.Online.Tests.Database;

public class SnapshotAndQueryTests
{
    [Fact]
    public async Task A_snapshot_gives_key_value_children_in_key_order_and_raw_json()
    {
        await using var server = await TestServer.StartAsync();
        var admin = server.Client(admin: true).GetReference("GameAdministratorData");
        // The members are deliberately out of key order, at both levels, so that the sorted
        // results below cannot come from the order of writing.
        await admin.SetRawJsonValueAsync("""{"AppVersion":1.3,"AdminName":"Pengelola","AdminKey":"KUNCI1234","Flags":{"b":true,"a":7}}""");

        var snapshot = await server.Client().RootReference.Child("GameAdministratorData").GetValueAsync();

        Assert.Equal("GameAdministratorData", snapshot.Key);
        Assert.True(snapshot.HasChildren);
        Assert.Equal(4, snapshot.ChildrenCount);
        Assert.Equal(["AdminKey", "AdminName", "AppVersion", "Flags"], snapshot.Children.Select(c => c.Key));
        // Numbers keep their kind: 1.3 reads as a double and 7 as a long, so the expected values
        // need the matching types.
        Assert.Equal(1.3, snapshot.Child("AppVersion").Value);
        Assert.Equal("KUNCI1234", snapshot.Child("AdminKey").Value);
        // A path with a slash steps down through the snapshot already read, first to Flags and
        // then to a.
        Assert.Equal(7L, snapshot.Child("Flags/a").Value);
        Assert.Equal(true, ((IDictionary<string, object?>)snapshot.Child("Flags").Value!)["b"]);
        Assert.Equal("""{"a":7,"b":true}""", snapshot.Child("Flags").GetRawJsonValue());
        Assert.False(snapshot.HasChild("Missing"));
        // A missing child is still a snapshot object, not null; only its content is null.
        Assert.Null(snapshot.Child("Missing").GetRawJsonValue());
    }

    [Fact]
    public async Task A_missing_path_reads_as_an_empty_snapshot()
    {
        await using var server = await TestServer.StartAsync();
        var snapshot = await server.Client().GetReference("ChatFilter").GetValueAsync();
        // Nothing was written at this path. The read succeeds with an empty snapshot, so callers
        // test Exists and need not catch an exception.
        Assert.False(snapshot.Exists);
        Assert.False(snapshot.HasChildren);
        Assert.Empty(snapshot.Children);
        Assert.Null(snapshot.Value);
    }

    [Fact]
    public async Task Ordered_limited_queries_return_the_first_or_last_children()
    {
        await using var server = await TestServer.StartAsync();
        var chat = server.Client().GetReference("ChatData");
        for (var i = 1; i <= 12; i++)
        {
            // Padding to six digits makes text order equal numeric order; unpadded, "10" would
            // sort before "2".
            await chat.Child(i.ToString("D6")).SetRawJsonValueAsync(Entries.Of($"pesan {i}"));
        }

        var oldest = await chat.OrderByKey().LimitToFirst(10).GetValueAsync();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString("D6")), oldest.Children.Select(c => c.Key));
        var last = await chat.OrderByKey().LimitToLast(1).GetValueAsync();
        Assert.Equal("000012", Assert.Single(last.Children).Key);
        // The limited result keeps its children under their own keys, so the entry is reached
        // through 000012, not through a position.
        Assert.Equal("pesan 12", last.Child("000012/Message").Value);
    }

    [Fact]
    public async Task Value_writes_and_removals_round_trip()
    {
        await using var server = await TestServer.StartAsync();
        var filter = server.Client(admin: true).GetReference("ChatFilter");
        await filter.SetValueAsync(new Dictionary<string, object> { ["kata"] = true, ["lain"] = 1 });
        await filter.Child("kata").RemoveValueAsync();
        // Removing one child leaves its sibling, and the whole number comes back as 1, not 1.0.
        Assert.Equal("""{"lain":1}""", (await filter.GetValueAsync()).GetRawJsonValue());
    }

    [Fact]
    public async Task Refused_and_unanswered_calls_fault_with_the_status()
    {
        await using var server = await TestServer.StartAsync();
        // An ordinary client may not write to the filter list. The server's refusal reaches the
        // caller as an exception carrying the HTTP status.
        var refused = await Assert.ThrowsAsync<DatabaseException>(() => server.Client().GetReference("ChatFilter/kata").SetValueAsync(true));
        Assert.Equal(403, refused.Status);

        // Nothing listens on the free port, so no HTTP response exists and the status is 0.
        using var nowhere = new TreeDatabase(new Uri($"http://127.0.0.1:{TestServer.FreePort()}/"));
        var unreachable = await Assert.ThrowsAsync<DatabaseException>(() => nowhere.GetReference("ChatData").GetValueAsync());
        Assert.Equal(0, unreachable.Status);
    }
}
