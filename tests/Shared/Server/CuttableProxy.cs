using System.Net;
using System.Net.Sockets;

namespace Tirtasona.TestSupport;

/// <summary>
/// A TCP proxy on a free loopback port in front of a server, whose network can be cut and restored: a cut closes
/// every connection through it and refuses new ones until <see cref="Restore"/>, as a lost network would for a client.
/// </summary>
public sealed class CuttableProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri target;
    private readonly CancellationTokenSource stopping = new();
    private readonly object gate = new();
    private readonly List<TcpClient> open = [];
    private volatile bool cut;
    private int accepted;

    public CuttableProxy(Uri target)
    {
        this.target = target;
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = AcceptAsync();
    }

    public Uri Address { get; }

    /// <summary>The connections made to the proxy so far, refused ones included: each is a try of its client's.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    public void Cut()
    {
        cut = true;
        lock (gate)
        {
            foreach (var client in open)
            {
                client.Client?.Close(0);
            }
            open.Clear();
        }
    }

    public void Restore() => cut = false;

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception)
            {
                return;
            }
            Interlocked.Increment(ref accepted);
            if (cut)
            {
                inbound.Client.Close(0);
                continue;
            }
            _ = RelayAsync(inbound);
        }
    }

    private async Task RelayAsync(TcpClient inbound)
    {
        using var outbound = new TcpClient();
        try
        {
            await outbound.ConnectAsync(target.Host, target.Port, stopping.Token);
            lock (gate)
            {
                open.Add(inbound);
                open.Add(outbound);
            }
            var a = inbound.GetStream().CopyToAsync(outbound.GetStream(), stopping.Token);
            var b = outbound.GetStream().CopyToAsync(inbound.GetStream(), stopping.Token);
            await Task.WhenAny(a, b);
        }
        catch (Exception)
        {
            // A cut or a closed side ends the relay.
        }
        finally
        {
            lock (gate)
            {
                open.Remove(inbound);
                open.Remove(outbound);
            }
            inbound.Dispose();
        }
    }

    public ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        Cut();
        return ValueTask.CompletedTask;
    }
}
