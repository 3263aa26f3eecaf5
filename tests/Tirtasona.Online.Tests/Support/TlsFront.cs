using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Tirtasona.Online.Tests.Support;

/// <summary>
/// TLS in front of a plain loopback server, as the balancer terminates it for a cluster: each connection is
/// decrypted with the given certificate and its bytes passed on to the server unchanged.
/// </summary>
public sealed class TlsFront : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    private int webSockets;

    public TlsFront(Uri backend, X509Certificate2 certificate)
    {
        listener.Start();
        accepting = AcceptAsync(backend, certificate);
    }

    /// <summary>The https address with the host the certificate must name.</summary>
    public Uri Address(string host = "127.0.0.1") => new($"https://{host}:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    /// <summary>Connections that asked to become a web socket.</summary>
    public int WebSockets => Volatile.Read(ref webSockets);

    private async Task AcceptAsync(Uri backend, X509Certificate2 certificate)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            _ = RelayAsync(client, backend, certificate);
        }
    }

    private async Task RelayAsync(TcpClient client, Uri backend, X509Certificate2 certificate)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await using var tls = new SslStream(client.GetStream());
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, stop.Token);
                await server.ConnectAsync(backend.Host, backend.Port, stop.Token);
                var plain = server.GetStream();
                // The request head tells which transport a rooms client chose.
                var head = new byte[4096];
                var read = await tls.ReadAsync(head, stop.Token);
                if (System.Text.Encoding.ASCII.GetString(head, 0, read).Contains("Upgrade: websocket", StringComparison.OrdinalIgnoreCase))
                {
                    Interlocked.Increment(ref webSockets);
                }
                await plain.WriteAsync(head.AsMemory(0, read), stop.Token);
                // Either side closing ends both directions.
                await Task.WhenAny(tls.CopyToAsync(plain, stop.Token), plain.CopyToAsync(tls, stop.Token));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or System.Security.Authentication.AuthenticationException)
            {
                // A client that refused the certificate, or a connection cut at the end of the test.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        await accepting;
        stop.Dispose();
    }
}
