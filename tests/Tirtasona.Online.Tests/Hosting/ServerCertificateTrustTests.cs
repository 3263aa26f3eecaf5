/*
 * Checks that the game's clients accept a TLS server only when its certificate chains to the CA
 * they were given and names the host they called. A plain TestServer runs behind a TlsFront that
 * presents the certificate under test, and the clients connect to the front with a
 * ServerCertificateTrust loaded from a CA file. One theory walks through good and bad certificates
 * with a database read. Other tests take the database, push channel and rooms hub through the
 * front with and without the CA, and feed Load files that hold no certificate.
 */
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tirtasona.Online.Chat;
using Tirtasona.Online.Database;
using Tirtasona.Online.Hosting;
using Tirtasona.Online.Push;
using Tirtasona.Online.Rooms;
using Tirtasona.Online.Tests.Rooms;
using Tirtasona.Online.Tests.Support;

namespace Tirtasona.Online.Tests.Hosting;

/// <summary>The game's clients against a real server behind TLS on loopback, with a certificate authority made in the test.</summary>
public sealed class ServerCertificateTrustTests : IAsyncLifetime, IDisposable
{
    private readonly TestAuthority authority = new("Tirtasona Uji CA");
    /// <summary>
    /// Holds the CA files and the bad file a test writes; Dispose removes it with its contents.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("tirtasona-ca-");
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test method.
    /// </summary>
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(timersOnRealTime: true);

    public async Task DisposeAsync() => await server.DisposeAsync();

    public void Dispose()
    {
        authority.Dispose();
        folder.Delete(recursive: true);
    }

    /// <summary>
    /// Each name selects an arm in Setup, so a new case needs an entry in both places. The flag
    /// says whether the read should get through.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "issued by the given CA", true },
        { "issued by the given CA, read from DER", true },
        { "self-signed, given as its own CA", true },
        { "issued by the CA, none given", false },
        { "issued by the CA, another CA given", false },
        { "issued by the given CA for another host", false },
        { "issued by the given CA, expired", false },
        { "self-signed, another self-signed given", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_server_certificate_is_trusted_only_when_it_chains_to_the_given_ca_and_names_the_host(string name, bool reaches)
    {
        var (certificate, trust, host) = Setup(name);
        await using var front = new TlsFront(server.Address, certificate);
        // The client checks the certificate against the host in this address, so Setup returns the
        // host along with the certificate.
        using var database = new TreeDatabase(front.Address(host), new TreeDatabaseOptions { ServerTrust = trust });

        var read = database.GetReference("ChatData").GetValueAsync();

        if (reaches)
        {
            await read;
        }
        else
        {
            var refused = await Assert.ThrowsAsync<DatabaseException>(() => read);
            // Looks two exceptions down to be sure that the TLS handshake failed. A
            // DatabaseException alone could also mean that the front was unreachable.
            Assert.IsType<AuthenticationException>(refused.InnerException?.InnerException);
        }
    }

    [Fact]
    public async Task Every_connection_the_game_makes_reaches_the_server_through_the_ca()
    {
        using var certificate = authority.Issue("127.0.0.1");
        await using var front = new TlsFront(server.Address, certificate);
        var trust = ServerCertificateTrust.Load(TestAuthority.Write(authority.Certificate, folder.FullName));
        // The dispatcher runs callbacks at once on the thread that raises them, so database events
        // need no pumping here, unlike the rooms client below.
        using var database = new TreeDatabase(front.Address(), new TreeDatabaseOptions { ServerTrust = trust, Dispatcher = a => a() });
        // Without this option, the rest of the test could run inside the subscription callback
        // that completes the source.
        var streamed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var stream = database.GetReference("ChatData").SubscribeChildAdded((_, e) =>
        {
            // An event may come without a snapshot, and then there is no key to report.
            if (e.Snapshot?.Key is { } key)
            {
                streamed.TrySetResult(key);
            }
        });
        var token = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var push = PushChannel.Start(front.Address(), a => a(), http: ServerCertificateTrust.Client(trust));
        push.TokenReceived += t => token.TrySetResult(t);
        await using var rooms = new RoomsClient(front.Address(), new RoomsClientOptions { ServerTrust = trust }) { GameVersion = "0.0.0", NickName = "Ayu" };
        var log = new ReportLog();
        rooms.AddCallbackTarget(log);

        var key = await database.GetReference("ChatData").AppendRawJsonValueAsync(ChatEntryJson.Write("Ayu", "halo", "3/1/2026 12:00:00 PM"));
        rooms.ConnectUsingSettings();

        // The key returned by the append must come back on the stream, which proves both the write
        // request and the long-lived read through the front.
        Assert.Equal(key, await streamed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.NotEmpty(await token.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        await Pump.UntilAsync(() => log.Lines.Contains("ready"), rooms);
        // A room can be asked for only once the client has reported ready, hence the wait before
        // it. Pump keeps the rooms client running while the test waits for its callbacks.
        Assert.True(rooms.CreateRoom("Ruang TLS", 10, visible: true));
        await Pump.UntilAsync(() => log.Lines.Contains("joined"), rooms);
        // The hub falls back to a slower transport when only its HTTP requests trust the CA.
        Assert.Equal(1, front.WebSockets);
    }

    [Fact]
    public async Task Without_the_ca_the_rooms_hub_and_the_push_channel_are_refused_too()
    {
        using var certificate = authority.Issue("127.0.0.1");
        await using var front = new TlsFront(server.Address, certificate);
        var dropped = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // No CA is given to either client, so the test's authority is unknown to them and the
        // handshake should fail.
        using var push = PushChannel.Start(front.Address(), a => a(), line => dropped.TrySetResult(line), ServerCertificateTrust.Client(null));
        var tokens = 0;
        push.TokenReceived += _ => tokens++;
        await using var rooms = new RoomsClient(front.Address()) { GameVersion = "0.0.0", NickName = "Ayu" };
        var log = new ReportLog();
        rooms.AddCallbackTarget(log);

        rooms.ConnectUsingSettings();

        // Waiting for the disconnect first gives the next assertion its meaning; checked earlier,
        // "ready" could be missing only because the attempt was still running.
        await Pump.UntilAsync(() => log.Lines.Contains("disconnected"), rooms);
        Assert.DoesNotContain("ready", log.Lines);
        // The start of the line ties the drop to the TLS handshake and not to some other network
        // failure.
        Assert.StartsWith("The push channel dropped (The SSL connection could not be established", await dropped.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, tokens);
    }

    /// <summary>
    /// The inputs are an empty file, PEM markers around a body that is not a certificate, and plain
    /// text. Load must throw for each and not return a trust without a CA.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-----BEGIN CERTIFICATE-----\nbm90IGEgY2VydGlmaWNhdGU=\n-----END CERTIFICATE-----\n")]
    [InlineData("not a certificate at all")]
    public void A_file_without_a_certificate_is_refused(string text)
    {
        var path = Path.Combine(folder.FullName, "bad.pem");
        File.WriteAllText(path, text);
        // ThrowsAny also accepts exceptions derived from CryptographicException, so the exact type
        // may differ between inputs.
        Assert.ThrowsAny<CryptographicException>(() => ServerCertificateTrust.Load(path));
    }

    /// <summary>
    /// Builds the certificate the front presents, the trust the client gets, and the host the
    /// client calls. In the expired and wrong-host cases the right CA is still given, so only the
    /// date or the name can cause the refusal.
    /// </summary>
    private (X509Certificate2 Certificate, ServerCertificateTrust? Trust, string Host) Setup(string name)
    {
        // Disposed on return, which is fine for the case that uses it because the trust is loaded
        // from the written file before then.
        using var other = new TestAuthority("Lain CA");
        var given = ServerCertificateTrust.Load(TestAuthority.Write(authority.Certificate, folder.FullName));
        return name switch
        {
            "issued by the given CA" => (authority.Issue("127.0.0.1"), given, "127.0.0.1"),
            "issued by the given CA, read from DER" =>
                (authority.Issue("localhost"), ServerCertificateTrust.Load(TestAuthority.Write(authority.Certificate, folder.FullName, pem: false)), "localhost"),
            "self-signed, given as its own CA" => SelfSigned(ownCa: true),
            "issued by the CA, none given" => (authority.Issue("127.0.0.1"), null, "127.0.0.1"),
            "issued by the CA, another CA given" => (authority.Issue("127.0.0.1"), ServerCertificateTrust.Load(TestAuthority.Write(other.Certificate, folder.FullName)), "127.0.0.1"),
            "issued by the given CA for another host" => (authority.Issue("tirtasona.example"), given, "localhost"),
            "issued by the given CA, expired" => (authority.Issue("127.0.0.1", expired: true), given, "127.0.0.1"),
            "self-signed, another self-signed given" => SelfSigned(ownCa: false),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    /// <summary>
    /// Makes two separate certificates for the same host and trusts either the presented one or the
    /// other. With ownCa false the host name matches and only the certificate differs, so a
    /// matching name must not be enough.
    /// </summary>
    private (X509Certificate2, ServerCertificateTrust, string) SelfSigned(bool ownCa)
    {
        var certificate = TestAuthority.SelfSigned("127.0.0.1");
        using var other = TestAuthority.SelfSigned("127.0.0.1");
        return (certificate, ServerCertificateTrust.Load(TestAuthority.Write(ownCa ? certificate : other, folder.FullName)), "127.0.0.1");
    }
}
