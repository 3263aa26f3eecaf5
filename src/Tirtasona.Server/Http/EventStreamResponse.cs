using System.IO.Pipelines;

namespace Tirtasona.Server.Http;

/// <summary>
/// The response side of every event stream: its headers, a writer whose flushes have a deadline, and one token that
/// ends with the client or the server. A client that goes away, is dropped or reads too slowly ends it quietly.
/// </summary>
internal static class EventStreamResponse
{
    public static async Task RunAsync(HttpContext context, TimeProvider clock, TimeSpan writeDeadline, CancellationToken stopping,
        Func<PipeWriter, CancellationToken, Task> body)
    {
        using var output = new DeadlinePipeWriter(context.Response.BodyWriter, clock, writeDeadline, context.Abort);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        context.Response.ContentType = "text/event-stream";
        context.Response.Headers.CacheControl = "no-cache";
        try
        {
            await body(output, linked.Token);
        }
        catch (Exception e) when (e is OperationCanceledException || context.RequestAborted.IsCancellationRequested)
        {
            // The client went away, was dropped, or the server is stopping.
        }
        finally
        {
            // Ends a pending keep-alive wait along with the stream.
            await linked.CancelAsync();
        }
    }
}
