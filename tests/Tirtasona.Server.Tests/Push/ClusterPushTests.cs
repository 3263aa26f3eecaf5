/*
 * Starts two nodes of one cluster, opens a push stream on each, and posts one message through each
 * node as the operator. Each post must report two servers, and each stream must then deliver both
 * messages in the order they were posted.
 */
using Tirtasona.Online.Push;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Push;

/// <summary>The operator's push message reaches the games of every server of a cluster, whichever server it was sent to.</summary>
[Collection(RedisConnectionsCollection.Name)]
public class ClusterPushTests
{
    [ClusterFact]
    public async Task A_message_sent_to_one_node_reaches_the_games_on_both()
    {
        await using var nodeA = await TestServer.StartAsync(store: TestStore.Postgres, cluster: true);
        await using var nodeB = await nodeA.StartNodeBesideAsync();
        await using var onA = await EventStreamClient.OpenAsync(nodeA, PushProtocol.Path);
        await using var onB = await EventStreamClient.OpenAsync(nodeB, PushProtocol.Path);
        // Takes the opening token event off each stream, so that the reads below begin at the
        // pushed messages.
        await onA.NextAsync();
        await onB.NextAsync();

        foreach (var (node, value) in new[] { (nodeB, "dari B"), (nodeA, "dari A") })
        {
            var (status, answer, _) = await node.SendAsync(HttpMethod.Post, PushProtocol.Path.TrimStart('/'),
                PushProtocol.Write("", [new("Promo", value)]), admin: true);
            Assert.Equal((System.Net.HttpStatusCode.OK, """{"servers":2}"""), (status, answer));
        }

        foreach (var stream in new[] { onA, onB })
        {
            // B's post was answered before A's was sent, so both streams must show them in that
            // order.
            foreach (var value in new[] { "dari B", "dari A" })
            {
                var message = await stream.NextAsync();
                Assert.Equal(PushProtocol.MessageEvent, message.Name);
                Assert.Equal([new("Promo", value)], PushProtocol.Read(message.Data.GetRawText()).Data);
            }
        }
    }
}
