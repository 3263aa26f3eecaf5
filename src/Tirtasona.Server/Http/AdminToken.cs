using System.Security.Cryptography;
using System.Text;

namespace Tirtasona.Server.Http;

/// <summary>Checks the operator's bearer token. Without a configured token nobody is the operator.</summary>
public sealed class AdminToken(string? token)
{
    private readonly byte[]? expectedHash = string.IsNullOrEmpty(token) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public bool IsAdmin(HttpRequest request)
    {
        if (expectedHash is null)
        {
            return false;
        }
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }
        // Comparing hashes in constant time tells nothing about the token's length or prefix.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header[prefix.Length..]));
        return CryptographicOperations.FixedTimeEquals(given, expectedHash);
    }
}
