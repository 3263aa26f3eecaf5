using System.Diagnostics;
using System.Net.WebSockets;

namespace Tirtasona.OnlineBench;

/// <summary>One record of the hub's JSON protocol as it arrived, with the moment its chunk was read.</summary>
internal delegate void RecordHandler(ReadOnlySpan<byte> record, long arrived);

/// <summary>The bare players' receive loop: the socket's chunks cut into the hub protocol's records.</summary>
internal static class HubRecords
{
    public const byte Separator = 0x1e;

    /// <summary>Hands each record to <paramref name="handle"/> until the socket closes or <paramref name="reading"/> says stop.</summary>
    /// <param name="received">Told the size of each chunk read, for the byte counts.</param>
    public static async Task ReadAsync(WebSocket socket, int bufferBytes, Func<bool> reading, RecordHandler handle, Action<int>? received = null)
    {
        var buffer = new byte[bufferBytes];
        var filled = 0;
        while (socket.State == WebSocketState.Open && reading())
        {
            ValueWebSocketReceiveResult result;
            try
            {
                result = await socket.ReceiveAsync(buffer.AsMemory(filled), CancellationToken.None);
            }
            catch (WebSocketException)
            {
                return;
            }
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }
            var arrived = Stopwatch.GetTimestamp();
            received?.Invoke(result.Count);
            filled += result.Count;
            var start = 0;
            while (buffer.AsSpan(start, filled - start).IndexOf(Separator) is var length and >= 0)
            {
                handle(buffer.AsSpan(start, length), arrived);
                start += length + 1;
            }
            buffer.AsSpan(start, filled - start).CopyTo(buffer);
            filled -= start;
        }
    }
}
