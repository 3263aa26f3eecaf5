/*
 * Opens a raw WebSocket, does the hub handshake by hand, then leaves all further reading to one
 * background loop. WatchAsync starts that loop before its first call, because InvokeAsync only
 * sends and waits while Handle, on the loop, completes the answer. Pushed room lists and search
 * replies both end in Take, which updates the page and stamps probes under one lock. When the page
 * refuses an update, Take starts another search. DisposeAsync sends the close and waits for the
 * loop to finish before it frees the socket.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>
/// A lobby watcher on a bare WebSocket, speaking the hub's JSON protocol as the game's client does: it watches a page,
/// keeps it as the game does (<see cref="LobbyPage"/>), counts the bytes the server sends it, and notes when each
/// room named by the benchmark first shows on its page.
/// </summary>
internal sealed class LobbyWatcher : IAsyncDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly ClientWebSocket socket = new();
    private readonly LobbyPage page = new();
    /// <summary>
    /// Guards the page and the stamping of SeenAt, since the receive loop, a finished search and
    /// callers reading Rooms can run on different threads.
    /// </summary>
    private readonly object gate = new();
    private readonly Func<string, int> probeOf;
    /// <summary>
    /// Holds only the latest call: a completion is handed to it without comparing invocation ids.
    /// </summary>
    private TaskCompletionSource<JsonElement>? answer;
    private int invocations;
    private long bytes;
    private int gaps;
    private Task receiving = Task.CompletedTask;

    private LobbyWatcher(Func<string, int> probeOf, int probes)
    {
        this.probeOf = probeOf;
        SeenAt = new long[probes];
    }

    /// <summary>Bytes of messages received since the last <see cref="ResetBytes"/>.</summary>
    public long Bytes => Interlocked.Read(ref bytes);

    /// <summary>Changes that skipped a revision, each of which asked for the page again.</summary>
    public int Gaps => Volatile.Read(ref gaps);

    /// <summary>Why the connection stopped being read, null while it is.</summary>
    public string? Ended { get; private set; }

    /// <summary>When each probe room first showed on the page (a <see cref="Stopwatch"/> timestamp), 0 while it has not.</summary>
    public long[] SeenAt { get; }

    public IReadOnlyList<RoomInfo> Rooms
    {
        get
        {
            lock (gate)
            {
                return page.Rooms;
            }
        }
    }

    /// <param name="probeOf">The probe a room's name is, or -1 for none.</param>
    public static async Task<LobbyWatcher> WatchAsync(Uri server, HttpMessageInvoker from, int number, Func<string, int> probeOf, int probes)
    {
        var watcher = new LobbyWatcher(probeOf, probes);
        var address = new UriBuilder(new Uri(server, RoomsProtocol.Path.TrimStart('/'))) { Scheme = "ws" }.Uri;
        await watcher.socket.ConnectAsync(address, from, CancellationToken.None);
        await watcher.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e"));
        var buffer = new byte[1024];
        var handshake = await watcher.socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
        // An accepted handshake is an empty object, while a refusal carries an error property and
        // so fails this prefix test.
        if (!buffer.AsSpan(0, handshake.Count).StartsWith("{}"u8))
        {
            throw new InvalidOperationException("handshake refused");
        }
        watcher.receiving = Task.Run(watcher.ReadAsync);
        await watcher.InvokeAsync(RoomsProtocol.Hello, "bench", "W" + number);
        await watcher.SearchAsync();
        return watcher;
    }

    public void ResetBytes() => Interlocked.Exchange(ref bytes, 0);

    private async Task SearchAsync()
    {
        // Set before the request goes out, so the page is already expecting when the reply or a
        // pushed change arrives.
        lock (gate)
        {
            page.Expect();
        }
        var whole = (await InvokeAsync(RoomsProtocol.SearchLobby, "")).Deserialize<RoomListUpdate>(Json)!;
        Take(whole, Stopwatch.GetTimestamp());
    }

    private void Take(RoomListUpdate update, long arrived)
    {
        bool kept;
        lock (gate)
        {
            kept = page.Take(update);
            foreach (var room in page.Rooms)
            {
                // Only the first sighting is stamped, as 0 means not yet seen. A probe number must
                // be below the length of SeenAt: with 80 probes, 0 to 79.
                if (probeOf(room.Name) is var probe and >= 0 && SeenAt[probe] == 0)
                {
                    SeenAt[probe] = arrived;
                }
            }
        }
        if (!kept)
        {
            Interlocked.Increment(ref gaps);
            // Not awaited: Take may be running on the receive loop, which has to go on reading for
            // this search's reply to arrive.
            _ = SearchAsync();
        }
    }

    private async Task<JsonElement> InvokeAsync(string method, params object[] arguments)
    {
        var id = Interlocked.Increment(ref invocations).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Continuations run elsewhere, so completing the answer in Handle does not run the
        // caller's code on the receive loop.
        answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        var message = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["type"] = 1,
            ["invocationId"] = id,
            ["target"] = method,
            ["arguments"] = arguments,
        });
        await SendAsync([.. message, HubRecords.Separator]);
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(120));
    }

    private Task SendAsync(byte[] message) =>
        socket.SendAsync(message.AsMemory(), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None).AsTask();

    /// <summary>
    /// Failures are kept as text in Ended, so the receiving task does not fault when DisposeAsync
    /// waits for it.
    /// </summary>
    private async Task ReadAsync()
    {
        try
        {
            await ReceiveAsync();
            Ended = "closed: " + socket.CloseStatus;
        }
        catch (Exception e)
        {
            Ended = e.GetType().Name + ": " + e.Message;
        }
    }

    private async Task ReceiveAsync()
    {
        await HubRecords.ReadAsync(socket, 256 * 1024, () => true, Handle, count => Interlocked.Add(ref bytes, count));
        // Fails a call still waiting at once instead of after its 120 seconds; it does nothing if
        // the answer is already set.
        answer?.TrySetException(new InvalidOperationException("the server closed the connection"));
    }

    private void Handle(ReadOnlySpan<byte> record, long arrived)
    {
        using var document = JsonDocument.Parse(record.ToArray());
        var root = document.RootElement;
        switch (root.GetProperty("type").GetInt32())
        {
            // Must stand before the plain case 3, which reads "result" and would throw on a
            // completion without one.
            case 3 when root.TryGetProperty("error", out var error):
                answer?.TrySetException(new InvalidOperationException(error.GetString()));
                break;
            case 3:
                // Cloned because the document is disposed when Handle returns, before the caller
                // reads the element.
                answer?.TrySetResult(root.GetProperty("result").Clone());
                break;
            case 1 when root.GetProperty("target").GetString() == RoomsProtocol.RoomList:
                Take(root.GetProperty("arguments")[0].Deserialize<RoomListUpdate>(Json)!, arrived);
                break;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Sends only the close frame; the loop, still the socket's one reader, sees the
            // server's reply and ends.
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            await receiving.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException)
        {
            // The server went first.
        }
        socket.Dispose();
    }
}
