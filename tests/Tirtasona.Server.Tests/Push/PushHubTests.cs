/*
 * Fills one connection's queue in a PushHub while a second one is read after each publish. The
 * publish beyond the backlog counts only the connection that kept up; the slow one still yields
 * what it had queued.
 */
using Tirtasona.Server.Push;

namespace Tirtasona.Server.Tests.Push;

public sealed class PushHubTests
{
    [Fact]
    public async Task A_connection_that_falls_behind_gets_its_backlog_then_ends_while_the_others_keep_receiving()
    {
        var hub = new PushHub();
        var slow = hub.Connect()!;
        var quick = hub.Connect()!;
        for (var i = 0; i < PushHub.Backlog; i++)
        {
            Assert.Equal(2, hub.Publish("m" + i));
            Assert.True(quick.Reader.TryRead(out _));
        }

        Assert.Equal(1, hub.Publish("one too many"));
        Assert.True(quick.Reader.TryRead(out var last));
        Assert.Equal("one too many", last);

        var backlog = new List<string>();
        // This loop ends only when the channel is completed, so getting past it proves that the
        // hub closed the slow connection.
        await foreach (var message in slow.Reader.ReadAllAsync())
        {
            backlog.Add(message);
        }

        Assert.Equal(Enumerable.Range(0, PushHub.Backlog).Select(i => "m" + i), backlog);
        hub.Disconnect(slow);
        Assert.Equal(1, hub.Count);
    }
}
