namespace Tirtasona.Server.Hosting;

/// <summary>A running server; disposing it stops it and closes its store.</summary>
public sealed class ServerHandle(WebApplication app, Tree.ITreeStore store, ClusterServices? cluster, Uri address) : IAsyncDisposable
{
    /// <summary>The bound address, with the real port when 0 was asked for.</summary>
    public Uri Address { get; } = address;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        await store.DisposeAsync();
        if (cluster is not null)
        {
            await cluster.DisposeAsync();
        }
    }
}
