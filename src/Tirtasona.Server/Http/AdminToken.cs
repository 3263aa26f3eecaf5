using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Tirtasona.Server.Limits;

namespace Tirtasona.Server.Http;

/// <summary>
/// Checks the operator's bearer token. Without a configured token nobody is the operator. Wrong tokens count
/// against the sending address; past its limit even the right token waits, so guessing costs time.
/// </summary>
public sealed class AdminToken(string? token, RateLimit failures) : IDisposable
{
    private const string Prefix = "Bearer ";

    private readonly byte[]? expectedHash = string.IsNullOrEmpty(token) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(token));
    private readonly PartitionedRateLimiter<string> failedAttempts = PartitionedRateLimiter.Create<string, string>(client =>
        RateLimitPartition.GetTokenBucketLimiter(client, _ => ClientRateLimiting.Bucket(failures)));

    /// <summary>Whether the request comes from the operator, or how long this address must wait before trying a token again.</summary>
    public (bool IsAdmin, TimeSpan? RetryAfter) Check(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        if (!header.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return (false, null);
        }
        var client = ClientRateLimiting.ClientOf(context);
        // Whole permits only: the partition's heartbeat trickles fractions of a token back, and a zero-permit
        // probe would let the right token through on any fraction.
        if (failedAttempts.GetStatistics(client) is { CurrentAvailablePermits: < 1 })
        {
            using var refused = failedAttempts.AttemptAcquire(client);
            return (false, refused.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromSeconds(1));
        }
        if (Matches(header[Prefix.Length..]))
        {
            return (true, null);
        }
        failedAttempts.AttemptAcquire(client).Dispose();
        return (false, null);
    }

    private bool Matches(string given)
    {
        if (expectedHash is null)
        {
            return false;
        }
        // Comparing hashes in constant time tells nothing about the token's length or prefix.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), expectedHash);
    }

    public void Dispose() => failedAttempts.Dispose();
}
