using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Tirtasona.Server.Push;

/// <summary>
/// The games connected to this server's push channel. A message is handed to every one of them; a connection that
/// falls <see cref="Backlog"/> messages behind is ended, and the game reconnects.
/// </summary>
internal sealed class PushHub
{
    public const int Backlog = 64;
    public const int MaxConnections = 10_000;

    private readonly ConcurrentDictionary<Channel<string>, byte> connections = new();

    public int Count => connections.Count;

    /// <summary>A new connection's queue, or null when the server already has as many as it takes.</summary>
    public Channel<string>? Connect()
    {
        if (connections.Count >= MaxConnections)
        {
            return null;
        }

        var channel = Channel.CreateBounded<string>(new BoundedChannelOptions(Backlog) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        connections[channel] = 0;
        return channel;
    }

    public void Disconnect(Channel<string> channel) => connections.TryRemove(channel, out _);

    /// <returns>How many connections took the message.</returns>
    public int Publish(string message)
    {
        var delivered = 0;
        foreach (var channel in connections.Keys)
        {
            if (channel.Writer.TryWrite(message))
            {
                delivered++;
            }
            else
            {
                channel.Writer.TryComplete();
            }
        }

        return delivered;
    }
}
