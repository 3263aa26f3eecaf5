using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Tirtasona.Server.Http;

namespace Tirtasona.Server.Limits;

/// <summary>The per-client limits: one token bucket per client address and kind of request, checked before anything else.</summary>
public static class ClientRateLimiting
{
    public static IServiceCollection AddClientRateLimits(this IServiceCollection services, ClientLimits limits) =>
        services.AddSingleton(_ => new ClientBuckets(limits));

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
        var buckets = app.Services.GetRequiredService<ClientBuckets>();
        app.Use(next => context => buckets.TryTake(ClientAddressOf(context), RequestKinds.Of(context.Request), out var retryAfter)
            ? next(context)
            : TooManyAsync(context, retryAfter));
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
}
