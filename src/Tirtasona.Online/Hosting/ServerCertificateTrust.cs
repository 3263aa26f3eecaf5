using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tirtasona.Online.Hosting;

/// <summary>
/// A certificate authority the operator asked the game to trust for its server, on top of the system's roots (a
/// cluster with a self-signed or private certificate). A server certificate the system refuses only because its
/// chain reaches no system root is accepted when it chains to one of these; a wrong host name, an expired
/// certificate or any other fault still refuses it.
/// </summary>
public sealed class ServerCertificateTrust
{
    // The server-authentication purpose, the same one the system's own check asks of a server certificate.
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    private readonly X509Certificate2Collection authorities;

    public ServerCertificateTrust(X509Certificate2Collection authorities)
    {
        if (authorities.Count == 0)
        {
            throw new ArgumentException("at least one certificate is needed", nameof(authorities));
        }
        this.authorities = authorities;
    }

    /// <summary>Reads the certificates of a PEM file (one or more) or of a DER file.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="CryptographicException">The file holds no certificate.</exception>
    public static ServerCertificateTrust Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var pem = new X509Certificate2Collection();
        try
        {
            pem.ImportFromPem(System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (CryptographicException)
        {
            // A damaged PEM block: the file may still be DER below, else it holds no certificate.
        }
        return new ServerCertificateTrust(pem.Count > 0 ? pem : [X509CertificateLoader.LoadCertificate(bytes)]);
    }

    /// <summary>The validation the game's connections use: the system's verdict, widened to these authorities.</summary>
    public bool Accepts(X509Certificate? certificate, X509Chain? systemChain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }
        // The host name is checked by the system and its mismatch is never excused.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null)
        {
            return false;
        }
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(authorities);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        if (systemChain is not null)
        {
            // The intermediates the server sent.
            chain.ChainPolicy.ExtraStore.AddRange(systemChain.ChainPolicy.ExtraStore);
            foreach (var element in systemChain.ChainElements)
            {
                chain.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return chain.Build(leaf);
    }

    /// <summary><see cref="Accepts"/> as the TLS layer calls it.</summary>
    public RemoteCertificateValidationCallback Validation => (_, certificate, chain, errors) => Accepts(certificate, chain, errors);

    /// <summary>A handler for the game's HTTP requests to its server that validates with <paramref name="trust"/>, or the system alone when null.</summary>
    public static HttpMessageHandler Handler(ServerCertificateTrust? trust)
    {
        var handler = new SocketsHttpHandler();
        if (trust is not null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = trust.Validation;
        }
        return handler;
    }

    /// <summary>A client for long-lived requests (event streams) to the server, validating with <paramref name="trust"/>.</summary>
    public static HttpClient Client(ServerCertificateTrust? trust) => new(Handler(trust)) { Timeout = Timeout.InfiniteTimeSpan };
}
