/*
 * Turns the server's event stream for one location into a single delivery per new child. Start
 * launches RunAsync, which loops over connections; ReadStreamAsync reads one of them, and Apply,
 * ApplyPut and Offer narrow each put or patch down to direct children whose key is not yet in the
 * seen set. That set outlives a connection, so children sent again after a reconnect are dropped.
 * Deliver passes the rest to the dispatcher, where the handler runs unless Dispose came first.
 */
using System.Text.Json;

namespace Tirtasona.Online.Database;

/// <summary>
/// A running child-added subscription. It reads the location's event stream on a background task and
/// hands every new child to the dispatcher; disposing it stops deliveries, including ones already queued.
/// </summary>
public sealed class ChildAddedSubscription : IDisposable
{
    private readonly DatabaseReference reference;
    private readonly EventHandler<ChildAddedEventArgs> handler;
    private readonly Action<Action> dispatcher;
    private readonly CancellationTokenSource stop = new();
    // Keys delivered so far; only the stream task touches it.
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    /// <summary>
    /// Written by Dispose and read inside dispatched actions, possibly on another thread; volatile
    /// makes the write visible there without a lock.
    /// </summary>
    private volatile bool disposed;

    private ChildAddedSubscription(DatabaseReference reference, EventHandler<ChildAddedEventArgs> handler, Action<Action> dispatcher)
    {
        this.reference = reference;
        this.handler = handler;
        this.dispatcher = dispatcher;
    }

    /// <summary>Completes when the subscription has stopped for good.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    internal static ChildAddedSubscription Start(DatabaseReference reference, EventHandler<ChildAddedEventArgs> handler, Action<Action> dispatcher)
    {
        var subscription = new ChildAddedSubscription(reference, handler, dispatcher);
        subscription.Completion = Task.Run(subscription.RunAsync);
        return subscription;
    }

    private async Task RunAsync()
    {
        // Reconnect waits since the last event: three failed connections in a row ask
        // ReconnectDelay for 0, 1 and 2, and any received event starts again at 0.
        var attempt = 0;
        var options = reference.Database.Options;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // A non-null result is final, so it is delivered as an error and the loop ends;
                // null means the stream merely closed and is worth reopening.
                if (await ReadStreamAsync(() => attempt = 0).ConfigureAwait(false) is { } refusal)
                {
                    Deliver(new ChildAddedEventArgs(null, refusal));
                    return;
                }
                options.Log?.Invoke($"Stream of {Describe()} ended; reconnecting.");
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException)
            {
                options.Log?.Invoke($"Stream of {Describe()} dropped ({e.Message}); reconnecting.");
            }
            try
            {
                // The stop token cuts this wait short, so a disposed subscription does not linger
                // until the delay has passed.
                await Task.Delay(options.ReconnectDelay(attempt++), stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Reads one connection to its end. Returns the refusal when the server will never serve this stream.</summary>
    private async Task<DatabaseException?> ReadStreamAsync(Action connected)
    {
        var database = reference.Database;
        using var request = database.NewRequest(HttpMethod.Get, reference.Segments);
        request.Headers.Accept.ParseAdd("text/event-stream");
        // Returns once the headers are in; waiting for the whole body would block for as long as
        // the server keeps the stream open.
        using var response = await database.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        // A 4xx answer ends the subscription, while any other status except 200 throws below and
        // is retried by RunAsync.
        if (status is >= 400 and < 500)
        {
            return TreeDatabase.Failure(status, await response.Content.ReadAsStringAsync(stop.Token).ConfigureAwait(false));
        }
        if (status != 200)
        {
            throw new HttpRequestException($"stream answered {status}");
        }
        var reader = new ServerSentEventReader(await response.Content.ReadAsStreamAsync(stop.Token).ConfigureAwait(false));
        while (await reader.ReadAsync(stop.Token).ConfigureAwait(false) is (string name, string data))
        {
            // Runs for events of every name, so one that carries no change still resets the
            // reconnect delay.
            connected();
            if (name is "put" or "patch")
            {
                Apply(name, data);
            }
        }
        return null;
    }

    private void Apply(string name, string data)
    {
        using var document = JsonDocument.Parse(data);
        var root = document.RootElement;
        var path = root.GetProperty("path").GetString() ?? "/";
        var value = root.GetProperty("data");
        // The path is relative to the subscribed location: "/" gives no segments, "/000123" gives
        // one, "/000123/Message" gives two.
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (name == "patch")
        {
            // A patch is a put of each of its members.
            if (value.ValueKind == JsonValueKind.Object)
            {
                foreach (var member in value.EnumerateObject())
                {
                    ApplyPut([.. segments, member.Name], member.Value);
                }
            }
            return;
        }
        ApplyPut(segments, value);
    }

    private void ApplyPut(string[] segments, JsonElement value)
    {
        // A put on the location itself carries all its children as one object, so each member is
        // offered separately.
        if (segments.Length == 0)
        {
            if (value.ValueKind == JsonValueKind.Object)
            {
                foreach (var member in value.EnumerateObject())
                {
                    Offer(member.Name, member.Value);
                }
            }
            return;
        }
        if (segments.Length > 1)
        {
            // A change inside a child that already exists is not an addition.
            return;
        }
        if (value.ValueKind == JsonValueKind.Null)
        {
            // A removed key may come back later as a new child.
            seen.Remove(segments[0]);
            return;
        }
        Offer(segments[0], value);
    }

    private void Offer(string key, JsonElement value)
    {
        // Add is false for a key already delivered, which filters both repeated listings and
        // overwrites of an existing child.
        if (seen.Add(key))
        {
            // The clone is needed because Apply disposes its JsonDocument on return, while the
            // dispatcher may run the handler later.
            Deliver(new ChildAddedEventArgs(new DataSnapshot(key, value.Clone()), null));
        }
    }

    private void Deliver(ChildAddedEventArgs args) => dispatcher(() =>
    {
        // Checked when the action runs, not when it is queued, so that Dispose also silences
        // deliveries still waiting.
        if (!disposed)
        {
            handler(reference, args);
        }
    });

    private string Describe() => "/" + string.Join('/', reference.Segments);

    public void Dispose()
    {
        // Set before the cancel, so deliveries are already off while the stream task winds down;
        // Completion tells when that task has ended.
        disposed = true;
        stop.Cancel();
    }
}
