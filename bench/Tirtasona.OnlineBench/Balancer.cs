using System.Diagnostics;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tirtasona.OnlineBench;

/// <summary>HAProxy with the repository's configuration in front of the given servers, on free loopback ports.</summary>
internal sealed class Balancer : IAsyncDisposable
{
    private readonly Process process;
    private readonly string folder;

    private Balancer(Process process, string folder, Uri address)
    {
        this.process = process;
        this.folder = folder;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The processor time the balancer has used so far, user and system, all its threads.</summary>
    public TimeSpan ProcessorTime()
    {
        // Cached process details are dropped first, so the difference between two calls is the
        // time used between them.
        process.Refresh();
        return process.TotalProcessorTime;
    }

    /// <summary>The balancer's ports, chosen before the servers start, since each server names its rooms' port as its route.</summary>
    public sealed record Ports(int Http, int Https, int[] Rooms, int[] RoomsTls)
    {
        public static Ports Free() => new(TestServer.FreePort(), TestServer.FreePort(), [TestServer.FreePort(), TestServer.FreePort()],
            [TestServer.FreePort(), TestServer.FreePort()]);

        /// <summary>The RoomsRoute of server <paramref name="node"/> (0 or 1): its rooms' own port on the balancer.</summary>
        public string Route(int node) => $"http://127.0.0.1:{Rooms[node]}/ https://127.0.0.1:{RoomsTls[node]}/";
    }

    /// <param name="cores">The processor cores it runs on; none: every core.</param>
    public static async Task<Balancer> StartAsync(Uri node1, Uri node2, Ports ports, int[]? cores = null)
    {
        var folder = Directory.CreateTempSubdirectory("tirtasona-balancer-").FullName;
        var pem = Path.Combine(folder, "tls.pem");
        await File.WriteAllTextAsync(pem, SelfSignedPem());
        var (http, https) = (ports.Http, ports.Https);
        var info = new ProcessStartInfo("haproxy", ["-db", "-f", DeployFiles.Path("haproxy.cfg")]) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["TIRTASONA_BALANCER_HTTP"] = $"127.0.0.1:{http}";
        info.Environment["TIRTASONA_BALANCER_HTTPS"] = $"127.0.0.1:{https}";
        info.Environment["TIRTASONA_TLS_PEM"] = pem;
        info.Environment["TIRTASONA_NODE1"] = node1.Authority;
        info.Environment["TIRTASONA_NODE2"] = node2.Authority;
        for (var node = 0; node < 2; node++)
        {
            info.Environment[$"TIRTASONA_ROOMS{node + 1}"] = $"127.0.0.1:{ports.Rooms[node]}";
            info.Environment[$"TIRTASONA_ROOMS{node + 1}_TLS"] = $"127.0.0.1:{ports.RoomsTls[node]}";
        }
        CorePlan.Pin(info, cores ?? []);
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var balancer = new Balancer(process, folder, new Uri($"http://127.0.0.1:{http}/"));
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var waited = Stopwatch.StartNew(); waited.Elapsed < TimeSpan.FromSeconds(20); await Task.Delay(100))
        {
            try
            {
                // Both servers must have passed their health checks before the measuring starts.
                using var first = await probe.GetAsync(new Uri(balancer.Address, "health"));
                using var second = await probe.GetAsync(new Uri(balancer.Address, "health"));
                if (first.IsSuccessStatusCode && second.IsSuccessStatusCode)
                {
                    await Task.Delay(2500);
                    return balancer;
                }
            }
            catch (HttpRequestException)
            {
                // Not up yet.
            }
        }
        await balancer.DisposeAsync();
        throw new TimeoutException("the balancer did not answer within 20 s");
    }

    private static string SelfSignedPem()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Validity begins a minute back, so a clock slightly behind still accepts the certificate.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Certificate and private key go into one text, as HAProxy can load both from a single PEM
        // file.
        return certificate.ExportCertificatePem() + "\n" + key.ExportPkcs8PrivateKeyPem() + "\n";
    }

    public async ValueTask DisposeAsync()
    {
        // haproxy may have ended by itself, for example over a configuration error; only a running
        // one is killed and waited for.
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
        process.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
