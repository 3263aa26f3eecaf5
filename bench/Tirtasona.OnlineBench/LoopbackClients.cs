using System.Net;
using System.Net.Sockets;

namespace Tirtasona.OnlineBench;

/// <summary>HTTP clients that each leave from an address of their own in 127.0.0.0/8, as separate machines would.</summary>
internal static class LoopbackClients
{
    /// <summary>A client whose connections come from 127.<paramref name="group"/>.<paramref name="index"/> / 250 . index % 250 + 1.</summary>
    public static HttpClient From(int group, int index) => new(Handler(group, index)) { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The connections of <see cref="From"/>, for a WebSocket.</summary>
    public static SocketsHttpHandler Handler(int group, int index)
    {
        var local = new IPAddress([127, (byte)group, (byte)(index / 250), (byte)(index % 250 + 1)]);
        return new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
    }
}
