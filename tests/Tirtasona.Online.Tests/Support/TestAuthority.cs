using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tirtasona.Online.Tests.Support;

/// <summary>A private certificate authority made for a test, and the server certificates it issues.</summary>
public sealed class TestAuthority : IDisposable
{
    private readonly RSA key = RSA.Create(2048);

    public TestAuthority(string name)
    {
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        Certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-30), DateTimeOffset.UtcNow.AddDays(30));
    }

    public X509Certificate2 Certificate { get; }

    /// <summary>A server certificate for <paramref name="host"/> (an IP address or a DNS name), valid now or expired yesterday.</summary>
    public X509Certificate2 Issue(string host, bool expired = false)
    {
        using var leafKey = RSA.Create(2048);
        var request = ServerRequest(host, leafKey);
        var now = DateTimeOffset.UtcNow;
        var (from, until) = expired ? (now.AddDays(-10), now.AddDays(-1)) : (now.AddDays(-1), now.AddDays(20));
        using var issued = request.Create(Certificate, from, until, RandomNumberGenerator.GetBytes(8));
        return Exportable(issued.CopyWithPrivateKey(leafKey));
    }

    /// <summary>A server certificate that is its own authority, as the local cluster's openssl command makes it.</summary>
    public static X509Certificate2 SelfSigned(string host)
    {
        using var leafKey = RSA.Create(2048);
        var request = ServerRequest(host, leafKey);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        return Exportable(request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30)));
    }

    /// <summary>Writes the certificate (without its key) as PEM or DER and returns the path.</summary>
    public static string Write(X509Certificate2 certificate, string folder, bool pem = true)
    {
        var path = Path.Combine(folder, pem ? "ca.pem" : "ca.der");
        if (pem)
        {
            File.WriteAllText(path, certificate.ExportCertificatePem());
        }
        else
        {
            File.WriteAllBytes(path, certificate.Export(X509ContentType.Cert));
        }
        return path;
    }

    private static CertificateRequest ServerRequest(string host, RSA leafKey)
    {
        var request = new CertificateRequest($"CN={host}", leafKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        if (IPAddress.TryParse(host, out var address))
        {
            names.AddIpAddress(address);
        }
        else
        {
            names.AddDnsName(host);
        }
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        return request;
    }

    // A key made in memory is turned into one the TLS layer can use on every platform.
    private static X509Certificate2 Exportable(X509Certificate2 certificate)
    {
        using (certificate)
        {
            return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
        }
    }

    public void Dispose()
    {
        Certificate.Dispose();
        key.Dispose();
    }
}
