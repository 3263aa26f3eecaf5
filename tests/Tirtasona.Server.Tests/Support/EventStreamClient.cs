/*
 * Opens a server-sent event stream on a server path and hands its events to a test one by one.
 * OpenAsync sends the request and checks that a stream came back; NextAsync then waits for the
 * next event and parses its data. Calls to NextAsync share one reader, so they must follow each
 * other and not overlap. The test disposes the client to close the stream.
 */
using System.Text.Json;
using Tirtasona.Online.Database;

namespace Tirtasona.Server.Tests.Support;

/// <summary>An open event stream of a running server, read one event at a time.</summary>
public sealed class EventStreamClient : IAsyncDisposable
{
    /// <summary>
    /// Limits the wait for a single event, so a missing event fails the test by cancellation
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly HttpRequestMessage request;
    private readonly HttpResponseMessage response;
    private readonly ServerSentEventReader reader;

    private EventStreamClient(HttpRequestMessage request, HttpResponseMessage response, ServerSentEventReader reader)
    {
        this.request = request;
        this.response = response;
        this.reader = reader;
    }

    public static async Task<EventStreamClient> OpenAsync(TestServer server, string path)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, server.Url(path));
        request.Headers.Accept.ParseAdd("text/event-stream");
        // Returns once the headers are in. Waiting for the full body would not end while the
        // server keeps the stream open.
        var response = await server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new EventStreamClient(request, response, new ServerSentEventReader(await response.Content.ReadAsStreamAsync()));
    }

    public async Task<(string Name, string? Path, JsonElement Data)> NextAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var next = await reader.ReadAsync(timeout.Token) ?? throw new InvalidOperationException("stream ended");
        using var document = JsonDocument.Parse(next.Data);
        // The clone outlives the document, which is disposed on return while the caller still uses
        // the element.
        var root = document.RootElement.Clone();
        // An object with "path" is split into path and data. Other payloads, such as a bare null,
        // come back whole with a null path.
        return root.ValueKind == JsonValueKind.Object && root.TryGetProperty("path", out var path)
            ? (next.Name, path.GetString(), root.GetProperty("data"))
            : (next.Name, null, root);
    }

    /// <summary>
    /// Closes the response and so the stream. The HttpClient belongs to the server object and stays
    /// usable.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        response.Dispose();
        request.Dispose();
        return ValueTask.CompletedTask;
    }
}
