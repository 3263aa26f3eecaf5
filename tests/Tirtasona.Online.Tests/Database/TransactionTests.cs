/*
 * Tests transactions on the user counters, both through UserCounter.RecordAsync and directly
 * through RunTransactionAsync. They cover three endings: a commit that survives competing writers,
 * an abort that leaves the value alone, and a refusal by the server that faults the call.
 */
using Tirtasona.Online.Counters;
using Tirtasona.Online.Database;
using Tirtasona.Online.Tests.Support;

namespace Tirtasona.Online.Tests.Database;

public class TransactionTests
{
    [Fact]
    public async Task Concurrent_counter_records_all_count()
    {
        await using var server = await TestServer.StartAsync();
        var clients = Enumerable.Range(0, 10).Select(_ => server.Client().GetReference("Multiplayer_RoomUser_CCU")).ToArray();
        // Ten clients make six calls each on the same counter, 0003, so the transactions collide
        // and must retry on fresh data.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Task.Run(() => UserCounter.RecordAsync(clients[i % clients.Length], 3))));

        Assert.All(outcomes, o => Assert.True(o.Committed));
        Assert.Equal(60L, (await clients[0].Child("0003").GetValueAsync()).Value);
        // Each commit must report its own step from 1 to 60; a lost update would make two outcomes
        // share a number.
        Assert.Equal(Enumerable.Range(1, 60).Select(n => (long)n), outcomes.Select(o => (long)o.Snapshot.Value!).Order());
    }

    [Fact]
    public async Task An_aborted_transaction_writes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var counter = server.Client().GetReference("Multiplayer_AllUser_CCU").Child(UserCounter.FormatKey(12));
        await UserCounter.RecordAsync(counter.Parent!, 12);

        var outcome = await counter.RunTransactionAsync(_ => TransactionResult.Abort());
        Assert.False(outcome.Committed);
        // The aborted outcome still carries the current value, the 1 recorded above.
        Assert.Equal(1L, outcome.Snapshot.Value);
        Assert.Equal(1L, (await counter.GetValueAsync()).Value);
    }

    [Fact]
    public async Task A_transaction_the_rules_refuse_faults()
    {
        await using var server = await TestServer.StartAsync();
        var counter = server.Client().GetReference("Multiplayer_AllUser_CCU/0001");
        var error = await Assert.ThrowsAsync<DatabaseException>(() => counter.RunTransactionAsync(data =>
        {
            data.Value = 5L;
            return TransactionResult.Success(data);
        }));
        // A refusal faults the task and is not reported as Committed being false, so callers must
        // handle both.
        Assert.Equal(403, error.Status);
    }

    /// <summary>
    /// Four digits is a minimum width: 12345 keeps its fifth digit.
    /// </summary>
    [Theory]
    [InlineData(7, "0007")]
    [InlineData(12345, "12345")]
    public void Counter_keys_are_padded_to_four_digits(int count, string key) => Assert.Equal(key, UserCounter.FormatKey(count));
}
