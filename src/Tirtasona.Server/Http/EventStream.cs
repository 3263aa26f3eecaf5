using System.Text.Json;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Http;

/// <summary>Streams a path: its value first, then every change at or below it, with a keep-alive on a fixed period.</summary>
internal sealed class EventStream(ITreeStore store, TimeProvider clock, TimeSpan keepAliveInterval)
{
    public async Task RunAsync(HttpContext context, NodePath path, CancellationToken stopping)
    {
        using var subscription = store.Feed.Subscribe();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var token = linked.Token;
        var response = context.Response;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        try
        {
            // The first value is written as it is read, however large it is.
            await response.BodyWriter.WriteAsync(ServerSentEvent.RootPutStart, token);
            var snapshotVersion = await store.ReadAsync(path, null, response.BodyWriter, token);
            await response.BodyWriter.WriteAsync(ServerSentEvent.PutEnd, token);
            var keepAlive = Task.Delay(keepAliveInterval, clock, token);
            var ready = subscription.Reader.WaitToReadAsync(token).AsTask();
            while (true)
            {
                var done = await Task.WhenAny(ready, keepAlive);
                if (done == keepAlive)
                {
                    await keepAlive;
                    await response.WriteAsync(ServerSentEvent.KeepAlive, token);
                    await response.Body.FlushAsync(token);
                    keepAlive = Task.Delay(keepAliveInterval, clock, token);
                    continue;
                }
                if (!await ready)
                {
                    // Fell too far behind: end the stream so the client starts over from a fresh value.
                    return;
                }
                while (subscription.Reader.TryRead(out var change))
                {
                    var message = change.Version > snapshotVersion ? EventFor(path, change) : null;
                    if (message is not null)
                    {
                        await response.WriteAsync(message, token);
                    }
                }
                await response.Body.FlushAsync(token);
                ready = subscription.Reader.WaitToReadAsync(token).AsTask();
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            // Ends the pending keep-alive wait along with the stream.
            await linked.CancelAsync();
        }
    }

    private static string? EventFor(NodePath subscribed, TreeChange change)
    {
        var below = subscribed.RelativeSegmentsOf(change.Path);
        if (below is not null)
        {
            return ServerSentEvent.Put("/" + string.Join('/', below), change.Json);
        }
        var above = change.Path.RelativeSegmentsOf(subscribed);
        return above is null ? null : ServerSentEvent.Put("/", Descend(change.Json, above));
    }

    private static string Descend(string json, string[] segments)
    {
        using var document = JsonDocument.Parse(json);
        var value = document.RootElement;
        foreach (var segment in segments)
        {
            if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(segment, out value))
            {
                return TreeJson.Null;
            }
        }
        return value.GetRawText();
    }
}
