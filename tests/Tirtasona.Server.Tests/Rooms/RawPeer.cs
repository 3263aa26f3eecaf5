using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Tests.Rooms;

/// <summary>
/// A rooms connection on a bare socket that does only what the test tells it: it reads while it waits for an answer and
/// not otherwise, and sends nothing unasked (no pings), as a client that stopped reading or went quiet would.
/// </summary>
public sealed class RawPeer : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly HttpMessageInvoker invoker;
    private readonly byte[] buffer = new byte[256 * 1024];
    private int invocations;

    private RawPeer(int receiveBufferBytes)
    {
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        invoker = new HttpMessageInvoker(new SocketsHttpHandler
        {
            // A small receive buffer, so that a peer that stops reading fills its socket after a few messages.
            ConnectCallback = async (context, cancellation) =>
            {
                var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = receiveBufferBytes, NoDelay = true };
                await tcp.ConnectAsync(context.DnsEndPoint, cancellation);
                return new NetworkStream(tcp, ownsSocket: true);
            },
        });
    }

    /// <summary>Opens the hub's WebSocket, agrees on the JSON protocol and says hello.</summary>
    public static async Task<RawPeer> ConnectAsync(Uri server, string nickName, int receiveBufferBytes = 4096)
    {
        var peer = new RawPeer(receiveBufferBytes);
        var address = new UriBuilder(new Uri(server, RoomsProtocol.Path.TrimStart('/'))) { Scheme = "ws" }.Uri;
        await peer.socket.ConnectAsync(address, peer.invoker, CancellationToken.None);
        await peer.socket.SendAsync("{\"protocol\":\"json\",\"version\":1}\u001e"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        Assert.Equal("{}", (await peer.ReadRecordsAsync()).Single());
        await peer.InvokeAsync(RoomsProtocol.Hello, "1.0", nickName);
        return peer;
    }

    /// <summary>Calls a hub method and reads until its answer, which it returns; what else came is dropped.</summary>
    public async Task<JsonElement> InvokeAsync(string method, params object[] arguments)
    {
        var id = (++invocations).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var message = JsonSerializer.Serialize(new Dictionary<string, object> { ["type"] = 1, ["invocationId"] = id, ["target"] = method, ["arguments"] = arguments });
        await socket.SendAsync(Encoding.UTF8.GetBytes(message + "\u001e"), WebSocketMessageType.Text, true, CancellationToken.None);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            foreach (var record in await ReadRecordsAsync(timeout.Token))
            {
                var root = JsonDocument.Parse(record).RootElement;
                if (root.GetProperty("type").GetInt32() == 3 && root.GetProperty("invocationId").GetString() == id)
                {
                    return root.TryGetProperty("result", out var result) ? result : root;
                }
            }
        }
    }

    /// <summary>Whether the server has closed this connection: a read sees the close (after whatever was still in the socket).</summary>
    public async Task<bool> ClosedAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return true;
                }
            }
        }
        catch (WebSocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task<string[]> ReadRecordsAsync(CancellationToken cancellation = default)
    {
        var text = new StringBuilder();
        ValueWebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer.AsMemory(), cancellation);
            text.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
        }
        while (!result.EndOfMessage || text.Length == 0 || text[^1] != '\u001e');
        return text.ToString().Split('\u001e', StringSplitOptions.RemoveEmptyEntries);
    }

    public ValueTask DisposeAsync()
    {
        socket.Abort();
        socket.Dispose();
        invoker.Dispose();
        return ValueTask.CompletedTask;
    }
}
