using Microsoft.Extensions.Hosting;

namespace Tirtasona.Server.Hosting;

/// <summary>Leaves Ctrl+C to whoever hosts the server: the game keeps its own console handling.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
