using Tirtasona.Server.Limits;
using Tirtasona.Server.Rooms;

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

    /// <summary>What one rooms connection may cost.</summary>
    public RoomLimits Rooms { get; init; } = new();

    /// <summary>A PostgreSQL connection string for a store shared by several servers; null keeps the tree in SQLite in <see cref="DataDir"/>.</summary>
    public string? Store { get; init; }

    /// <summary>The Redis (<c>HOST:PORT</c>) that servers sharing <see cref="Store"/> use for the change feed and the rooms; null for a server of its own.</summary>
    public string? Redis { get; init; }

    /// <summary>How long a server waits for a change that another server committed before one it already has; then its streams start over.</summary>
    public TimeSpan FeedGapWait { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// A server of a cluster whose heartbeat is older than this is taken for dead: its players leave their rooms, so
    /// that a full room can be entered again soon. A live server taken for dead (stalled this long) registers its
    /// players again at its next beat.
    /// </summary>
    public TimeSpan PresenceExpiry { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The addresses at which players reach this server's rooms itself (a port of the balancer that passes its
    /// connections to this server alone, or the server straight), one for each scheme, separated by spaces. With it, a
    /// room lives on the server that made it: a player who asks another server to join it is sent here, and the room's
    /// events need not cross servers. Null: every server seats every player.
    /// </summary>
    public string? RoomsRoute { get; init; }

    /// <summary>The most the SQLite database, or the PostgreSQL store's tables, may take; beyond it writes answer 507 and nothing is lost.</summary>
    public long MaxStoreBytes { get; init; } = 1L << 30;

    /// <summary>
    /// The room the SQLite store keeps on its disk for removals: when the disk fills up it is given back, so that deletes
    /// still go through while other writes answer 507; it is taken back once the disk has room again. 0 keeps none.
    /// </summary>
    public long StoreReserveBytes { get; init; } = 8L << 20;
}
