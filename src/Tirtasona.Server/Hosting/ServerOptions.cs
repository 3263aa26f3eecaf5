using Tirtasona.Server.Limits;

namespace Tirtasona.Server.Hosting;

/// <summary>Settings of one server. Tests give a manual clock and a short keep-alive period.</summary>
public sealed record ServerOptions(string Url, string DataDir)
{
    public string? AdminToken { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>An entry may be removed once its age in whole hours exceeds this.</summary>
    public int MaxChatHours { get; init; } = 24;

    /// <summary>The chat keeps this many newest entries; each new one past it removes the oldest.</summary>
    public int MaxChatEntries { get; init; } = 1000;

    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>An event stream whose client leaves this many bytes of changes unsent is closed.</summary>
    public long MaxStreamBacklogBytes { get; init; } = 1 << 20;

    /// <summary>An event stream whose write waits longer than this for its client is closed.</summary>
    public TimeSpan StreamWriteDeadline { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Per-client rate limits.</summary>
    public ClientLimits Limits { get; init; } = new();

    /// <summary>The most the database may grow to; beyond it writes answer 507 and nothing is lost.</summary>
    public long MaxStoreBytes { get; init; } = 1L << 30;
}
