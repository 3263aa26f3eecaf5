using System.Buffers;
using System.IO.Pipelines;
using System.Text;

namespace Tirtasona.Server.Http;

/// <summary>
/// The body of an event stream after its first event: whatever the source has ready, as soon as it is ready, and a
/// keep-alive whenever the period passes; it ends when the source ends (a stream that fell behind is ended that way).
/// </summary>
internal static class KeepAlivePump
{
    private static readonly byte[] KeepAlive = Encoding.UTF8.GetBytes(ServerSentEvent.KeepAlive);

    /// <param name="waitToRead">Completes with true when the source has something to write, false when it has ended.</param>
    /// <param name="writeReady">Writes everything the source has ready.</param>
    public static async Task RunAsync(PipeWriter output, Func<CancellationToken, Task<bool>> waitToRead, Action<PipeWriter> writeReady,
        TimeProvider clock, TimeSpan keepAliveInterval, CancellationToken token)
    {
        var keepAlive = Task.Delay(keepAliveInterval, clock, token);
        var ready = waitToRead(token);
        while (true)
        {
            if (await Task.WhenAny(ready, keepAlive) == keepAlive)
            {
                await keepAlive;
                output.Write(KeepAlive);
                await output.FlushAsync(token);
                keepAlive = Task.Delay(keepAliveInterval, clock, token);
                continue;
            }

            if (!await ready)
            {
                return;
            }

            writeReady(output);
            await output.FlushAsync(token);
            ready = waitToRead(token);
        }
    }
}
