using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// What one rooms connection may cost the server: how much may wait to be sent to it, how long it may stay silent,
/// how many game versions it may try, how long the lobby's list may grow, and how an address that keeps guessing
/// private codes is kept out.
/// </summary>
public sealed record RoomLimits
{
    /// <summary>Messages that may wait for a connection that reads slower than its room talks; one more drops it.</summary>
    public int OutgoingMessages { get; init; } = 1024;

    /// <summary>Bytes that may wait for such a connection; one more drops it. A reader that keeps up takes a burst of 200 chat-sized events from one sender (1.6 MB) in this, its socket's buffer and the client's.</summary>
    public long OutgoingBytes { get; init; } = 1024 * 1024;

    /// <summary>
    /// The socket's own send buffer for a rooms connection (the system may double it), fixed instead of grown by the
    /// system to several megabytes: a reader that stops then fills its queue, and is dropped, within seconds.
    /// </summary>
    public int SocketSendBytes { get; init; } = 128 * 1024;

    /// <summary>A connection that sends nothing (not even a ping) for this long, from the moment it connects, is dropped.</summary>
    public TimeSpan ClientTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The most rooms one lobby update lists: those most worth showing, rooms with space first, the newest first.</summary>
    public int ListedRooms { get; init; } = 50;

    /// <summary>The game versions one connection may say hello with; a further one is refused.</summary>
    public int VersionsPerConnection { get; init; } = 3;

    /// <summary>
    /// Code tries in a row that an address's connections may have refused while told to wait; the next closes the
    /// connection that makes it and locks the address out for <see cref="GuessLockout"/>. A player who types on past the
    /// wait is told again; a guesser is cut.
    /// </summary>
    public int RefusedGuesses { get; init; } = 10;

    /// <summary>
    /// How long an address whose connection was cut for guessing stays out of the rooms: its new rooms requests are
    /// refused before they reach the hub, and a connection of it that tries a code is cut. A minute gives its allowance
    /// of wrong codes time to refill entirely.
    /// </summary>
    public TimeSpan GuessLockout { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// How long a locked-out address's rooms request waits for its refusal: a guesser that retries at once then costs
    /// one refusal a hold for each connection it may open, instead of as many as it can send.
    /// </summary>
    public TimeSpan LockoutHold { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Versions whose lobby opens however many other lobbies are open.</summary>
    public IReadOnlyList<string> CurrentVersions { get; init; } = [RoomsProtocol.GameVersion];
}
