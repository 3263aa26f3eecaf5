using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Tirtasona.Server.Http;

namespace Tirtasona.Server.Limits;

/// <summary>The per-client limits as ASP.NET Core's rate limiter: one token bucket per client address and kind of request.</summary>
public static class ClientRateLimiting
{
    public static IServiceCollection AddClientRateLimits(this IServiceCollection services, ClientLimits limits) =>
        services.AddRateLimiter(options =>
        {
            // The client and the kind of request are worked out once a request, then each limit looks at them.
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                    PerClient(RequestKind.ChatEntry, limits.ChatEntries),
                    PerClient(RequestKind.Write, limits.Writes),
                    PerClient(RequestKind.Read, limits.Reads),
                    PerClient(RequestKind.NewStream, limits.NewStreams))
                .WithTranslatedKey<HttpContext>(context => new ClientRequest(ClientAddressOf(context), RequestKinds.Of(context.Request)), leaveOpen: false);
            options.OnRejected = (rejected, _) => new ValueTask(TooManyAsync(rejected.HttpContext,
                rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : null));
        });

    /// <summary>Names the client by its forwarded address when a trusted proxy sent the request, then applies the limits.</summary>
    public static void UseClientRateLimits(this WebApplication app, ClientLimits limits)
    {
        if (limits.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            // Loopback is trusted by default; only the proxies named in the settings are.
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in limits.TrustedProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }
            app.UseForwardedHeaders(forwarded);
        }
        app.UseRateLimiter();
    }

    public static TokenBucketRateLimiterOptions Bucket(RateLimit limit) => new()
    {
        TokenLimit = limit.Burst,
        TokensPerPeriod = limit.Tokens,
        ReplenishmentPeriod = limit.Period,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    public static string ClientOf(HttpContext context) => ClientAddressOf(context).ToString();

    private static IPAddress ClientAddressOf(HttpContext context) => context.Connection.RemoteIpAddress ?? IPAddress.None;

    /// <summary>429 with a JSON error and, when known, how many whole seconds to wait.</summary>
    public static Task TooManyAsync(HttpContext context, TimeSpan? retryAfter)
    {
        if (retryAfter is { } wait)
        {
            context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        }
        return DbResponses.Error(context, StatusCodes.Status429TooManyRequests, "too many requests: wait and try again");
    }

    private static PartitionedRateLimiter<ClientRequest> PerClient(RequestKind kind, RateLimit limit) =>
        PartitionedRateLimiter.Create<ClientRequest, IPAddress>(request => request.Kinds.HasFlag(kind)
            ? RateLimitPartition.GetTokenBucketLimiter(request.Address, _ => Bucket(limit))
            : RateLimitPartition.GetNoLimiter(IPAddress.None));

    /// <summary>Who asks, and what for.</summary>
    private readonly record struct ClientRequest(IPAddress Address, RequestKind Kinds);
}
