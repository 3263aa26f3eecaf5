using System.Net;

namespace Tirtasona.Server.Limits;

/// <summary>
/// How much one client (one address) may ask of the server. The defaults leave a person playing the game far below
/// every limit; a benchmark or a proxy in front of many players raises them.
/// </summary>
public sealed record ClientLimits
{
    /// <summary>New world-chat entries.</summary>
    public RateLimit ChatEntries { get; init; } = RateLimit.PerSecond(5, 10);

    /// <summary>Every PUT, POST and DELETE, chat entries included.</summary>
    public RateLimit Writes { get; init; } = RateLimit.PerSecond(20, 40);

    /// <summary>One-shot reads and health checks.</summary>
    public RateLimit Reads { get; init; } = RateLimit.PerSecond(50, 100);

    /// <summary>Event streams opened (reconnections included).</summary>
    public RateLimit NewStreams { get; init; } = RateLimit.PerSecond(1, 10);

    /// <summary>Requests with an operator token that is wrong; over the limit even the right token waits.</summary>
    public RateLimit FailedAdminTokens { get; init; } = RateLimit.PerMinute(5, 5);

    /// <summary>Connections open at once; a further one is closed as it arrives. Trusted proxies are not counted.</summary>
    public int Connections { get; init; } = 300;

    /// <summary>Rooms that the address's connections have made and still sit in; a further room is refused.</summary>
    public int Rooms { get; init; } = 5;

    /// <summary>Limits out of the way, for benchmarks and tests whose many clients all share one loopback address.</summary>
    public static ClientLimits Unlimited { get; } = Every(RateLimit.PerSecond(1_000_000, 1_000_000)) with { Connections = 1_000_000, Rooms = 1_000_000 };

    /// <summary>The same limit for every kind of request.</summary>
    public static ClientLimits Every(RateLimit limit) => new()
    {
        ChatEntries = limit,
        Writes = limit,
        Reads = limit,
        NewStreams = limit,
        FailedAdminTokens = limit,
    };

    /// <summary>Proxies whose X-Forwarded-For names the client; from anyone else that header is ignored.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];
}
