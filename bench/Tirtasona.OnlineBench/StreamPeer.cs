using System.Diagnostics;
using System.Text;

namespace Tirtasona.OnlineBench;

/// <summary>
/// A lean subscriber for the fan-out figures: one event stream of the chat read as bytes, noting when each new
/// entry's event arrives and nothing else. Four hundred game clients in one process would measure the clients'
/// JSON and dispatching as much as the servers' fan-out; in use each subscriber is a game on its own machine.
/// </summary>
internal sealed class StreamPeer : IDisposable
{
    // An event for one child of the stream's path: the key follows, up to the closing quote.
    private static readonly byte[] ChildPut = Encoding.UTF8.GetBytes("data: {\"path\":\"/");

    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task reading;

    private StreamPeer(HttpClient http, Uri server, Action<string, long> arrived) => reading = Task.Run(() => ReadAsync(http, server, arrived));

    /// <summary>Completes when the stream's first value has come: from then on every new entry reaches it as an event.</summary>
    public Task Opened => opened.Task;

    /// <summary>Opens the chat's stream on <paramref name="server"/>; <paramref name="arrived"/> gets each entry's key and arrival timestamp.</summary>
    public static StreamPeer Open(HttpClient http, Uri server, Action<string, long> arrived) => new(http, server, arrived);

    private async Task ReadAsync(HttpClient http, Uri server, Action<string, long> arrived)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server, "db/ChatData.json"));
        request.Headers.Accept.ParseAdd("text/event-stream");
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
            response.EnsureSuccessStatusCode();
            await using var body = await response.Content.ReadAsStreamAsync(stop.Token);
            var buffer = new byte[64 * 1024];
            var filled = 0;
            while (true)
            {
                var read = await body.ReadAsync(buffer.AsMemory(filled), stop.Token);
                if (read == 0)
                {
                    return;
                }
                var now = Stopwatch.GetTimestamp();
                opened.TrySetResult();
                filled += read;
                var kept = Scan(buffer.AsSpan(0, filled), now, arrived);
                buffer.AsSpan(filled - kept, kept).CopyTo(buffer);
                filled = kept;
                if (filled == buffer.Length)
                {
                    // The stream's first value, larger than the buffer: nothing in it is a child's event.
                    filled = 0;
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Closed by the benchmark.
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // The figures then miss this subscriber's events, and say so.
            Console.Error.WriteLine($"a subscriber's stream failed: {e.Message}");
        }
        finally
        {
            opened.TrySetCanceled();
        }
    }

    /// <summary>Reports the events in <paramref name="bytes"/>; returns how many bytes at its end to keep for the next read.</summary>
    private static int Scan(ReadOnlySpan<byte> bytes, long now, Action<string, long> arrived)
    {
        var at = 0;
        while (true)
        {
            var start = bytes[at..].IndexOf(ChildPut);
            if (start < 0)
            {
                return Math.Min(bytes.Length - at, ChildPut.Length - 1);
            }
            var keyStart = at + start + ChildPut.Length;
            var keyLength = bytes[keyStart..].IndexOf((byte)'"');
            if (keyLength < 0)
            {
                return bytes.Length - (at + start);
            }
            if (keyLength > 0)
            {
                arrived(Encoding.ASCII.GetString(bytes.Slice(keyStart, keyLength)), now);
            }
            at = keyStart + keyLength;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            reading.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // A stream that failed has nothing more to report; the benchmark counts what arrived.
        }
        stop.Dispose();
    }
}
