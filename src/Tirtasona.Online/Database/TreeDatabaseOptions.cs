using Tirtasona.Online.Hosting;

namespace Tirtasona.Online.Database;

public sealed record TreeDatabaseOptions
{
    /// <summary>Shared client; one is made when not given.</summary>
    public HttpClient? Http { get; init; }

    /// <summary>A certificate authority trusted for the server beside the system's, for the client made when <see cref="Http"/> is not given.</summary>
    public ServerCertificateTrust? ServerTrust { get; init; }

    /// <summary>The operator's token, sent as a bearer token; the game has none.</summary>
    public string? AdminToken { get; init; }

    /// <summary>Where subscriptions deliver when the subscriber names no dispatcher (the game's main-thread queue).</summary>
    public Action<Action>? Dispatcher { get; init; }

    /// <summary>Wait before reconnecting a dropped stream, by attempt number from 0.</summary>
    public Func<int, TimeSpan> ReconnectDelay { get; init; } =
        attempt => TimeSpan.FromMilliseconds(Math.Min(10_000, 250 * Math.Pow(2, Math.Min(attempt, 6))));

    /// <summary>How long a one-shot read or write may wait for the server's answer.</summary>
    public TimeSpan RequestTimeout { get; init; } = RequestDeadline.Default;

    /// <summary>Plain log lines (dropped streams, reconnects).</summary>
    public Action<string>? Log { get; init; }
}
