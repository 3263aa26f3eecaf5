/*
 * Keeps a background loop that opens the event stream, reads it until it ends, waits and opens it
 * again, until Dispose cancels it. Start launches RunAsync on the thread pool; ReadStreamAsync
 * holds one connection and passes each event to Handle, which parses it there and leaves only the
 * raising of the C# event to the dispatcher. A refused or broken connection reaches RunAsync as an
 * exception and leads to the same wait as a stream that ended normally.
 */
using System.Text.Json;
using Tirtasona.Online.Database;

namespace Tirtasona.Online.Push;

/// <summary>
/// The game's end of the push channel: keeps one event stream to the server open, reconnecting after a drop, and
/// hands the registration token and every message to the dispatcher (the game's main thread).
/// </summary>
public sealed class PushChannel : IDisposable
{
    private readonly Uri server;
    private readonly HttpClient http;
    private readonly Action<Action> dispatcher;
    private readonly Action<string>? log;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Volatile because the disposing thread writes it and the dispatcher's thread reads it.
    /// </summary>
    private volatile bool disposed;

    private PushChannel(Uri server, HttpClient http, Action<Action> dispatcher, Action<string>? log)
    {
        this.server = server;
        this.http = http;
        this.dispatcher = dispatcher;
        this.log = log;
    }

    public event Action<string>? TokenReceived;

    public event Action<PushNotice>? MessageReceived;

    /// <summary>Completes when the channel has stopped for good.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Opens the channel; events are handed to the dispatcher, after the caller has attached its handlers.</summary>
    public static PushChannel Start(Uri server, Action<Action> dispatcher, Action<string>? log = null, HttpClient? http = null)
    {
        var channel = new PushChannel(server, http ?? new HttpClient { Timeout = Timeout.InfiniteTimeSpan }, dispatcher, log);
        channel.Completion = Task.Run(channel.RunAsync);
        return channel;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stop.Cancel();
        try
        {
            // Gives the loop up to five seconds to leave before the client and the token source it
            // uses are disposed.
            Completion.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop logs its own failures; stopping only waits for it.
        }
        // A client passed to Start is closed here too, so the channel owns it from then on.
        http.Dispose();
        stop.Dispose();
    }

    private async Task RunAsync()
    {
        var attempt = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await ReadStreamAsync(() => attempt = 0).ConfigureAwait(false);
                log?.Invoke("The push channel ended; reconnecting.");
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                log?.Invoke($"The push channel dropped ({e.Message}); reconnecting.");
            }
            try
            {
                // Waits 1, 2, 4, 8, 16 and then 30 seconds: the shift stops at 1 << 5 = 32, which
                // the outer minimum cuts to 30. The count goes up after its use, so the first wait
                // after a reset is 1 second.
                await Task.Delay(TimeSpan.FromSeconds(Math.Min(30, 1 << Math.Min(attempt++, 5))), stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task ReadStreamAsync(Action connected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server, PushProtocol.Path));
        request.Headers.Accept.ParseAdd("text/event-stream");
        // Returns at the headers; waiting for the full body would hold back the events of a stream
        // that stays open.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"the server answered {(int)response.StatusCode}");
        }

        var reader = new ServerSentEventReader(await response.Content.ReadAsStreamAsync(stop.Token).ConfigureAwait(false));
        while (await reader.ReadAsync(stop.Token).ConfigureAwait(false) is (string name, string data))
        {
            // Resets the wait at an event, not at the headers, so a server that accepts and closes
            // without sending anything still meets growing waits.
            connected();
            Handle(name, data);
        }
    }

    private void Handle(string name, string data)
    {
        // An unreadable payload costs only itself and the stream stays open. A missing token gives
        // KeyNotFoundException, and one that is not text InvalidOperationException.
        try
        {
            switch (name)
            {
                case PushProtocol.TokenEvent:
                    using (var document = JsonDocument.Parse(data))
                    {
                        // Copied out as a string because the document may be disposed before the
                        // dispatcher runs the action.
                        var token = document.RootElement.GetProperty("token").GetString() ?? "";
                        Deliver(() => TokenReceived?.Invoke(token));
                    }

                    break;
                case PushProtocol.MessageEvent:
                    var notice = PushProtocol.Read(data);
                    Deliver(() => MessageReceived?.Invoke(notice));
                    break;
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            log?.Invoke($"A push message could not be read and was dropped: {e.Message}");
        }
    }

    private void Deliver(Action action) => dispatcher(() =>
    {
        // Tested when the action runs, not when it is queued, so events still waiting in the
        // dispatcher at Dispose are dropped.
        if (!disposed)
        {
            action();
        }
    });
}
