using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rooms.Redis;

/// <summary>
/// Two real servers of one cluster (PostgreSQL and the tests' Redis, on the server's manual clock), and the hub peers
/// a test connects to them, all closed when it ends. Without those services the nodes are not started and the
/// cluster tests skip.
/// </summary>
public abstract class ClusterFixture : IAsyncLifetime
{
    protected TestServer NodeA { get; private set; } = null!;

    protected TestServer NodeB { get; private set; } = null!;

    private readonly List<HubPeer> peers = [];

    public async Task InitializeAsync()
    {
        if (TestServices.SkipReason(TestServices.RedisVariable) is null && TestServices.SkipReason(TestServices.PostgresVariable) is null)
        {
            NodeA = await TestServer.StartAsync(store: TestStore.Postgres, cluster: true);
            NodeB = await NodeA.StartNodeBesideAsync();
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var peer in peers)
        {
            await peer.DisposeAsync();
        }
        if (NodeA is not null)
        {
            await NodeB.DisposeAsync();
            await NodeA.DisposeAsync();
        }
    }

    protected async Task<HubPeer> PeerAsync(TestServer node, string nickName)
    {
        var peer = await HubPeer.ConnectAsync(node.Address, nickName);
        lock (peers)
        {
            peers.Add(peer);
        }
        return peer;
    }

    /// <summary>Even-numbered peers on node A, odd ones on node B.</summary>
    protected async Task<HubPeer[]> PeersAsync(int count, string nickName = "P") =>
        await Task.WhenAll(Enumerable.Range(0, count).Select(i => PeerAsync(i % 2 == 0 ? NodeA : NodeB, $"{nickName}{i}")));
}
