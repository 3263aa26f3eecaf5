/*
 * Checks that a database call without an answer fails at RequestTimeout instead of hanging. A
 * local listener accepts connections in a background loop and keeps them open without replying,
 * and each kind of call is run against it with a short deadline. Disposal stops the listener,
 * waits for the loop to end, and then closes the held connections.
 */
using System.Net;
using System.Net.Sockets;
using Tirtasona.Online.Database;

namespace Tirtasona.Online.Tests.Database;

/// <summary>A server that accepts connections and never answers: every one-shot call gives up at its deadline.</summary>
public sealed class DeadlineTests : IAsyncDisposable
{
    private readonly TcpListener silent = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps accepted connections referenced and open. A closed one would give the caller a
    /// connection error instead of silence.
    /// </summary>
    private readonly List<TcpClient> held = new();
    private readonly Task accepting;

    public DeadlineTests()
    {
        silent.Start();
        accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    held.Add(await silent.AcceptTcpClientAsync());
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The listener was stopped.
            }
        });
    }

    private Uri Address => new($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");

    public static TheoryData<string> Calls => ["read", "query", "write", "remove", "transaction"];

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task A_call_to_a_server_that_never_answers_fails_at_its_deadline(string call)
    {
        using var database = new TreeDatabase(Address, new TreeDatabaseOptions { RequestTimeout = TimeSpan.FromMilliseconds(300) });
        var reference = database.GetReference("ChatFilter");
        // The call starts here, and a name without an arm of its own, "transaction", falls to the
        // last one.
        var work = call switch
        {
            "read" => reference.GetValueAsync(),
            "query" => reference.OrderByKey().LimitToLast(5).GetValueAsync(),
            "write" => reference.SetValueAsync("x"),
            "remove" => reference.RemoveValueAsync(),
            _ => reference.RunTransactionAsync(TransactionResult.Success),
        };

        // The 20-second wait is a backstop: if the 300 ms deadline failed to fire, the test would
        // fail with a TimeoutException instead of hanging.
        var failure = await Assert.ThrowsAsync<DatabaseException>(() => work.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, failure.Status);
        Assert.Contains("did not answer", failure.Message);
    }

    public async ValueTask DisposeAsync()
    {
        silent.Stop();
        // The loop adds to the list without a lock, so it must have ended before the list is
        // walked.
        await accepting;
        foreach (var client in held)
        {
            client.Dispose();
        }
    }
}
