using System.Collections.Concurrent;
using System.Net;
using System.Threading.RateLimiting;

namespace Tirtasona.Server.Limits;

/// <summary>
/// A token bucket per client address and kind of request. Every request looks its address up once, without a lock,
/// and takes one token of each kind it is; a heartbeat refills the buckets and forgets an address whose buckets have
/// been full for a while, so that addresses seen once do not pile up.
/// </summary>
internal sealed class ClientBuckets : IDisposable
{
    private static readonly TimeSpan Heartbeat = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan ForgetAfter = TimeSpan.FromSeconds(10);

    // The kinds in the order a request of several takes their tokens, with their limits.
    private readonly (RequestKind Kind, RateLimit Limit)[] kinds;
    private readonly ConcurrentDictionary<IPAddress, TokenBucketRateLimiter[]> clients = new();
    private readonly Timer heartbeat;

    public ClientBuckets(ClientLimits limits)
    {
        kinds =
        [
            (RequestKind.ChatEntry, limits.ChatEntries),
            (RequestKind.Write, limits.Writes),
            (RequestKind.Read, limits.Reads),
            (RequestKind.NewStream, limits.NewStreams),
        ];
        heartbeat = new Timer(_ => Beat(), null, Heartbeat, Heartbeat);
    }

    /// <summary>Takes a token of each kind in <paramref name="kindsOf"/> for the client; false, and how long to wait when known, if one is out.</summary>
    public bool TryTake(IPAddress client, RequestKind kindsOf, out TimeSpan? retryAfter)
    {
        retryAfter = null;
        if (kindsOf == RequestKind.None)
        {
            return true;
        }
        var buckets = clients.GetOrAdd(client, _ => Array.ConvertAll(kinds, kind => new TokenBucketRateLimiter(Bucket(kind.Limit))));
        for (var i = 0; i < kinds.Length; i++)
        {
            if (!kindsOf.HasFlag(kinds[i].Kind))
            {
                continue;
            }
            using var lease = buckets[i].AttemptAcquire();
            if (!lease.IsAcquired)
            {
                retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : null;
                return false;
            }
        }
        return true;
    }

    /// <summary>Refilled by the heartbeat rather than a timer each, as an address's buckets are forgotten without being disposed.</summary>
    private static TokenBucketRateLimiterOptions Bucket(RateLimit limit)
    {
        var options = ClientRateLimiting.Bucket(limit);
        options.AutoReplenishment = false;
        return options;
    }

    private void Beat()
    {
        foreach (var (client, buckets) in clients)
        {
            var idle = true;
            foreach (var bucket in buckets)
            {
                bucket.TryReplenish();
                idle &= bucket.IdleDuration >= ForgetAfter;
            }
            if (idle)
            {
                // A request that took these buckets just now spends a token of a full bucket: the next starts full too.
                clients.TryRemove(new KeyValuePair<IPAddress, TokenBucketRateLimiter[]>(client, buckets));
            }
        }
    }

    public void Dispose()
    {
        heartbeat.Dispose();
        foreach (var buckets in clients.Values)
        {
            Array.ForEach(buckets, bucket => bucket.Dispose());
        }
    }
}
