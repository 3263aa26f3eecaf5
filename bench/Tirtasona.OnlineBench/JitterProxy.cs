using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Tirtasona.OnlineBench;

/// <summary>
/// A loopback TCP proxy in front of a server that holds every chunk it passes, each way, for a random 0 to
/// <c>most</c> milliseconds, keeping the order of the bytes as a real network's queue keeps them: a chunk never
/// overtakes the one before it.
/// </summary>
internal sealed class JitterProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri target;
    private readonly double most;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> connections = [];
    private readonly Task accepting;

    public JitterProxy(Uri target, double mostMilliseconds, int seed)
    {
        this.target = target;
        most = mostMilliseconds;
        Random = new Random(seed);
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        accepting = AcceptAsync();
    }

    public Uri Address { get; }

    private Random Random { get; }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var inbound = await listener.AcceptTcpClientAsync(stop.Token);
                var outbound = new TcpClient { NoDelay = true };
                await outbound.ConnectAsync(target.Host, target.Port, stop.Token);
                inbound.NoDelay = true;
                lock (connections)
                {
                    connections.AddRange([inbound, outbound]);
                }
                _ = PassAsync(inbound.GetStream(), outbound.GetStream());
                _ = PassAsync(outbound.GetStream(), inbound.GetStream());
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The proxy is closing.
        }
    }

    /// <summary>Reads chunks as they come and writes each once its hold is over, never before the one before it.</summary>
    private async Task PassAsync(NetworkStream from, NetworkStream to)
    {
        var held = Channel.CreateUnbounded<(long Due, byte[] Bytes)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var writing = WriteAsync(held.Reader, to);
        var buffer = new byte[64 * 1024];
        var lastDue = 0L;
        try
        {
            int read;
            while ((read = await from.ReadAsync(buffer, stop.Token)) > 0)
            {
                double hold;
                lock (Random)
                {
                    hold = Random.NextDouble() * most;
                }
                var due = Math.Max(lastDue, Stopwatch.GetTimestamp() + (long)(hold / 1000 * Stopwatch.Frequency));
                lastDue = due;
                held.Writer.TryWrite((due, buffer[..read]));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // One side closed.
        }
        held.Writer.TryComplete();
        await writing;
    }

    private async Task WriteAsync(ChannelReader<(long Due, byte[] Bytes)> held, NetworkStream to)
    {
        try
        {
            await foreach (var (due, bytes) in held.ReadAllAsync(stop.Token))
            {
                await HoldUntilAsync(due);
                await to.WriteAsync(bytes, stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // One side closed.
        }
    }

    /// <summary>Sleeps most of the hold and spins the last millisecond, so the hold is what was drawn.</summary>
    private async Task HoldUntilAsync(long due)
    {
        var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
        if (left > TimeSpan.FromMilliseconds(2))
        {
            await Task.Delay(left - TimeSpan.FromMilliseconds(1.5), stop.Token);
        }
        while (Stopwatch.GetTimestamp() < due)
        {
            Thread.SpinWait(50);
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        lock (connections)
        {
            connections.ForEach(c => c.Dispose());
        }
        await accepting;
    }
}
