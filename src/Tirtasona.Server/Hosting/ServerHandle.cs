namespace Tirtasona.Server.Hosting;

/// <summary>A running server; disposing it stops it and closes its store.</summary>
public sealed class ServerHandle(WebApplication app, Tree.ITreeStore store, ClusterServices? cluster, Uri address) : IAsyncDisposable
{
    /// <summary>The bound address, with the real port when 0 was asked for.</summary>
    public Uri Address { get; } = address;

    /// <summary>The store and the cluster's connections close even when stopping the web part failed or ran out of time.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        finally
        {
            await store.DisposeAsync();
            if (cluster is not null)
            {
                await cluster.DisposeAsync();
            }
        }
    }
}
