using System.Collections.Concurrent;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Connections;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// Stands between every rooms connection and the hub: the connection's outgoing messages wait in a bounded queue of its
/// own (<see cref="BoundedOutput"/>), so that a member that stops reading holds up nobody and is dropped once its queue
/// is full; and a connection that sends nothing for <see cref="RoomLimits.ClientTimeout"/>, counted from the moment it
/// connects, is dropped. A dropped connection leaves its room as on any drop.
/// </summary>
public sealed class ConnectionGuard : IDisposable
{
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);

    /// <summary>Past this many connections at once, their going is worth a collection that gives their memory back.</summary>
    private const int ManyConnections = 1000;

    private static readonly TimeSpan GiveBackInterval = TimeSpan.FromMinutes(1);

    private readonly RoomLimits limits;
    private readonly ILogger<ConnectionGuard> log;
    private readonly TimeProvider clock;
    private readonly ConcurrentDictionary<ConnectionContext, HeardInput> open = new();
    private readonly Lazy<ITimer> sweep;
    private readonly object peakGate = new();
    private int peak;
    private long gaveBackAt = long.MinValue / 2;

    public ConnectionGuard(RoomLimits limits, RoomsClock roomsClock, ILogger<ConnectionGuard> log)
    {
        (this.limits, this.log, clock) = (limits, log, roomsClock.Clock);
        // Started by the first rooms connection: a server that never has one runs no timer for it.
        sweep = new(() => clock.CreateTimer(_ => DropSilent(), null, SweepInterval, SweepInterval));
    }

    public ConnectionDelegate Guard(ConnectionDelegate next) => async connection =>
    {
        _ = sweep.Value;
        if (connection.GetHttpContext()?.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket)
        {
            socket.SendBufferSize = limits.SocketSendBytes;
        }
        var transport = connection.Transport;
        var input = new HeardInput(transport.Input, clock);
        var output = new BoundedOutput(transport.Output, limits.OutgoingMessages, limits.OutgoingBytes, () =>
        {
            log.LogWarning("Rooms connection {Connection} dropped: it reads slower than its room talks", connection.ConnectionId);
            Drop(connection, input);
        });
        connection.Transport = new Duplex(input, output);
        open[connection] = input;
        lock (peakGate)
        {
            peak = Math.Max(peak, open.Count);
        }
        try
        {
            await next(connection);
        }
        finally
        {
            open.TryRemove(connection, out _);
            GiveBackWhenMostHaveGone();
        }
    };

    /// <summary>
    /// Once most of many connections have gone (a crowd left, or a flood was shut), what they held is garbage that sits
    /// in the heap until the next collection, which a quiet server may not run for hours (33 KB a connection: 5,000 of
    /// them kept 0.2 GB). One compacting collection gives it back to the system; it pauses the server once, at most
    /// once a minute, at a moment when few are left to notice.
    /// </summary>
    private void GiveBackWhenMostHaveGone()
    {
        lock (peakGate)
        {
            var now = Environment.TickCount64;
            if (peak < ManyConnections || open.Count > peak / 2 || now - gaveBackAt < (long)GiveBackInterval.TotalMilliseconds)
            {
                return;
            }
            (peak, gaveBackAt) = (open.Count, now);
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true), null);
    }

    private void DropSilent()
    {
        foreach (var (connection, input) in open)
        {
            if (input.Silence >= limits.ClientTimeout && open.TryRemove(connection, out _))
            {
                log.LogInformation("Rooms connection {Connection} dropped: silent for {Silence}", connection.ConnectionId, limits.ClientTimeout);
                Drop(connection, input);
            }
        }
    }

    /// <summary>The hub lets the connection go (it leaves its room) at once; the socket closes behind it.</summary>
    private static void Drop(ConnectionContext connection, HeardInput input)
    {
        input.Cut();
        connection.Abort();
    }

    public void Dispose()
    {
        if (sweep.IsValueCreated)
        {
            sweep.Value.Dispose();
        }
    }

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}
