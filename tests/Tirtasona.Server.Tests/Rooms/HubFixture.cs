using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rooms;

/// <summary>A real server on loopback with the server's manual clock, and the hub peers a test connects to it, all closed when it ends.</summary>
public abstract class HubFixture : IAsyncLifetime
{
    protected TestServer Server { get; private set; } = null!;

    /// <summary>Every peer connected through <see cref="PeerAsync"/>, in order.</summary>
    protected List<HubPeer> Peers { get; } = [];

    public async Task InitializeAsync() => Server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var peer in Peers)
        {
            await peer.DisposeAsync();
        }
        await Server.DisposeAsync();
    }

    protected async Task<HubPeer> PeerAsync(string nickName, string version = "1.0")
    {
        var peer = await HubPeer.ConnectAsync(Server.Address, nickName, version);
        Peers.Add(peer);
        return peer;
    }
}
