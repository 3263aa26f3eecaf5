using System.Buffers;
using System.Text;
using System.Text.Json;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Http;

/// <summary>
/// Streams a path: its value first, then every change at or below it, with a keep-alive on a fixed period.
/// A stream that falls too far behind, or whose writes wait past the deadline, is closed: its client reconnects
/// and starts over from a fresh value.
/// </summary>
internal sealed class EventStream(ITreeStore store, TimeProvider clock, TimeSpan keepAliveInterval, TimeSpan writeDeadline)
{
    public async Task RunAsync(HttpContext context, NodePath path, CancellationToken stopping)
    {
        using var subscription = store.Feed.Subscribe();
        // Closing the connection also ends a write that waits for a client that stopped reading.
        using var dropped = subscription.FellBehind.Register(context.Abort);
        await EventStreamResponse.RunAsync(context, clock, writeDeadline, stopping, async (output, token) =>
        {
            // The first value is written as it is read, however large it is.
            output.Write(ServerSentEvent.RootPutStart.Span);
            var readPoint = await store.ReadAsync(path, null, output, token);
            output.Write(ServerSentEvent.PutEnd.Span);
            await output.FlushAsync(token);
            await KeepAlivePump.RunAsync(output, t => subscription.WaitToReadAsync(t).AsTask(), writer =>
            {
                while (subscription.TryRead(out var change))
                {
                    if (!readPoint.Saw(change) && change.RenderFor(path, EventFor) is { } message)
                    {
                        writer.Write(message);
                    }
                }
            }, clock, keepAliveInterval, token);
        });
    }

    private static byte[]? EventFor(NodePath subscribed, TreeChange change)
    {
        var below = subscribed.RelativeSegmentsOf(change.Path);
        if (below is not null)
        {
            return Encoding.UTF8.GetBytes(ServerSentEvent.Put("/" + string.Join('/', below), change.Json));
        }
        var above = change.Path.RelativeSegmentsOf(subscribed);
        return above is null ? null : Encoding.UTF8.GetBytes(ServerSentEvent.Put("/", Descend(change.Json, above)));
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
