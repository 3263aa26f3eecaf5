/*
 * Turns configuration text into the options the server runs with. Apply reads the settings over
 * the given options, whose values stand in for whatever is absent, and returns changed copies of
 * the limits, rooms and options records. Rate and Value do the lookup and parsing, so the rule for
 * a missing setting lives in one place. The store, Redis and route settings are checked together
 * after merging, because each depends on the one before it. Names lists the accepted names
 * separately, so a setting added to Apply has to be added there too.
 */
using System.Globalization;
using System.Net;
using Tirtasona.Server.Limits;
using Tirtasona.Server.Rooms;
using Tirtasona.Server.Tree.Postgres;

namespace Tirtasona.Server.Hosting;

/// <summary>
/// The server program's settings, from the command line (<c>--Limits:ChatEntries:Burst 20</c>) or from the environment
/// (<c>TIRTASONA_Limits__ChatEntries__Burst=20</c>). A setting that is not given keeps its default.
/// </summary>
public static class ServerSettings
{
    /// <summary>
    /// Names expands each entry into three settings, so Writes gives Limits:Writes:Burst,
    /// Limits:Writes:Tokens and Limits:Writes:Period. Static initialisers run in the order they are
    /// written: this field must stay above Names, which would otherwise read it as null. Each entry
    /// also needs its own Rate call in Apply.
    /// </summary>
    private static readonly string[] RateLimits = ["ChatEntries", "Writes", "Reads", "NewStreams", "FailedAdminTokens"];

    /// <summary>Every name the server understands.</summary>
    public static IReadOnlySet<string> Names { get; } = new HashSet<string>(
        new[] { "Store", "Redis", "RoomsRoute", "MaxStoreBytes", "StoreReserveBytes", "MaxChatEntries", "MaxChatHours", "MaxStreamBacklogBytes", "StreamWriteDeadline", "Limits:TrustedProxies",
            "Limits:Connections", "Limits:Rooms", "Rooms:OutgoingMessages", "Rooms:OutgoingBytes", "Rooms:SocketSendBytes", "Rooms:ClientTimeout", "Rooms:ListedRooms",
            "Rooms:VersionsPerConnection", "Rooms:CurrentVersions", "Rooms:RefusedGuesses", "Rooms:GuessLockout", "Rooms:LockoutHold" }
            .Concat(RateLimits.SelectMany(limit => new[] { "Burst", "Tokens", "Period" }.Select(part => $"Limits:{limit}:{part}"))),
        StringComparer.OrdinalIgnoreCase);

    /// <exception cref="FormatException">A value is not of its setting's kind.</exception>
    public static ServerOptions Apply(IConfiguration settings, ServerOptions options)
    {
        // A given proxy list replaces the default one whole and is not added to it. Blank entries
        // are dropped, so text holding just commas gives an empty list, while an entry that is no
        // IP address throws.
        var limits = options.Limits;
        limits = limits with
        {
            ChatEntries = Rate(settings, "ChatEntries", limits.ChatEntries),
            Writes = Rate(settings, "Writes", limits.Writes),
            Reads = Rate(settings, "Reads", limits.Reads),
            NewStreams = Rate(settings, "NewStreams", limits.NewStreams),
            FailedAdminTokens = Rate(settings, "FailedAdminTokens", limits.FailedAdminTokens),
            TrustedProxies = settings["Limits:TrustedProxies"] is { } proxies
                ? proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(IPAddress.Parse).ToArray()
                : limits.TrustedProxies,
            Connections = Value(settings, "Limits:Connections", limits.Connections, int.Parse),
            Rooms = Value(settings, "Limits:Rooms", limits.Rooms, int.Parse),
        };
        var rooms = options.Rooms;
        rooms = rooms with
        {
            OutgoingMessages = Value(settings, "Rooms:OutgoingMessages", rooms.OutgoingMessages, int.Parse),
            OutgoingBytes = Value(settings, "Rooms:OutgoingBytes", rooms.OutgoingBytes, long.Parse),
            SocketSendBytes = Value(settings, "Rooms:SocketSendBytes", rooms.SocketSendBytes, int.Parse),
            ClientTimeout = Value(settings, "Rooms:ClientTimeout", rooms.ClientTimeout, TimeSpan.Parse),
            ListedRooms = Value(settings, "Rooms:ListedRooms", rooms.ListedRooms, int.Parse),
            VersionsPerConnection = Value(settings, "Rooms:VersionsPerConnection", rooms.VersionsPerConnection, int.Parse),
            CurrentVersions = settings["Rooms:CurrentVersions"] is { } versions
                ? versions.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                : rooms.CurrentVersions,
            RefusedGuesses = Value(settings, "Rooms:RefusedGuesses", rooms.RefusedGuesses, int.Parse),
            GuessLockout = Value(settings, "Rooms:GuessLockout", rooms.GuessLockout, TimeSpan.Parse),
            LockoutHold = Value(settings, "Rooms:LockoutHold", rooms.LockoutHold, TimeSpan.Parse),
        };
        // These three are merged with the defaults first, so the checks below judge the
        // combination that will be used, wherever each part came from.
        var store = settings["Store"] is { } given ? PostgresConnectionString.Parse(given) : options.Store;
        var redis = settings["Redis"] ?? options.Redis;
        if (redis is not null && store is null)
        {
            throw new FormatException("Redis joins servers that share a PostgreSQL store: give Store as well");
        }
        var route = settings["RoomsRoute"] ?? options.RoomsRoute;
        // The var pattern matches whatever Split returns and just names it. Blank text splits into
        // no entries and is refused. The scheme is tested as well because other absolute
        // addresses, such as ftp ones, also parse.
        if (route is not null && route.Split(' ', StringSplitOptions.RemoveEmptyEntries) is var routes
            && (routes.Length == 0 || routes.Any(r => !Uri.TryCreate(r, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))))
        {
            throw new FormatException($"RoomsRoute takes http and https addresses separated by spaces, not \"{route}\"");
        }
        // With the check above, a route requires both Redis and a store.
        if (route is not null && redis is null)
        {
            throw new FormatException("RoomsRoute sends players between the servers of a cluster: give Redis as well");
        }
        return options with
        {
            Store = store,
            Redis = redis,
            RoomsRoute = route,
            MaxStoreBytes = Value(settings, "MaxStoreBytes", options.MaxStoreBytes, long.Parse),
            StoreReserveBytes = Value(settings, "StoreReserveBytes", options.StoreReserveBytes, long.Parse),
            MaxChatEntries = Value(settings, "MaxChatEntries", options.MaxChatEntries, int.Parse),
            MaxChatHours = Value(settings, "MaxChatHours", options.MaxChatHours, int.Parse),
            MaxStreamBacklogBytes = Value(settings, "MaxStreamBacklogBytes", options.MaxStreamBacklogBytes, long.Parse),
            StreamWriteDeadline = Value(settings, "StreamWriteDeadline", options.StreamWriteDeadline, TimeSpan.Parse),
            Limits = limits,
            Rooms = rooms,
        };
    }

    /// <summary>
    /// Each part falls back by itself: giving only Burst keeps the Tokens and Period of the given
    /// limit.
    /// </summary>
    private static RateLimit Rate(IConfiguration settings, string name, RateLimit given) => new(
        Value(settings, $"Limits:{name}:Burst", given.Burst, int.Parse),
        Value(settings, $"Limits:{name}:Tokens", given.Tokens, int.Parse),
        Value(settings, $"Limits:{name}:Period", given.Period, TimeSpan.Parse));

    /// <summary>
    /// Only an absent setting keeps the given value; empty text goes to the parser. The invariant
    /// culture makes the same text parse alike on every machine. For a TimeSpan, "00:00:05" is five
    /// seconds but "5" is five days.
    /// </summary>
    private static T Value<T>(IConfiguration settings, string name, T given, Func<string, IFormatProvider, T> parse) =>
        settings[name] is { } text ? parse(text, CultureInfo.InvariantCulture) : given;
}
