using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Tirtasona.Server.Limits;

/// <summary>
/// Counts each client address's open connections as the socket is accepted, before a byte of a request is read, and
/// closes one past <see cref="ClientLimits.Connections"/> at once. A trusted proxy speaks for many clients and is not
/// counted.
/// </summary>
internal sealed class ConnectionsPerAddress(ClientLimits limits, ILogger<ConnectionsPerAddress> log)
{
    private readonly object gate = new();
    private readonly Dictionary<IPAddress, Open> open = [];

    public ConnectionDelegate Guard(ConnectionDelegate next) => async connection =>
    {
        if (connection.RemoteEndPoint is not IPEndPoint { Address: var remote })
        {
            await next(connection);
            return;
        }
        var address = remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote;
        if (limits.TrustedProxies.Contains(address))
        {
            await next(connection);
            return;
        }
        if (!TryEnter(address))
        {
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    };

    private bool TryEnter(IPAddress address)
    {
        lock (gate)
        {
            var count = open.GetValueOrDefault(address);
            if (count.Connections >= limits.Connections)
            {
                if (!count.Told)
                {
                    // Once until the address has closed them all: a flood is one line, not one a connection.
                    log.LogWarning("Connections from {Address} closed as they arrive: {Count} are open", address, count.Connections);
                    open[address] = count with { Told = true };
                }
                return false;
            }
            open[address] = count with { Connections = count.Connections + 1 };
            return true;
        }
    }

    private void Leave(IPAddress address)
    {
        lock (gate)
        {
            var count = open[address];
            if (count.Connections == 1)
            {
                open.Remove(address);
            }
            else
            {
                open[address] = count with { Connections = count.Connections - 1 };
            }
        }
    }

    private readonly record struct Open(int Connections, bool Told);
}
