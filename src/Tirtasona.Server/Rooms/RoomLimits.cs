using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// What one rooms connection may cost the server: how much may wait to be sent to it, how long it may stay silent,
/// how many game versions it may try, and how long the lobby's list may grow.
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

    /// <summary>Versions whose lobby opens however many other lobbies are open.</summary>
    public IReadOnlyList<string> CurrentVersions { get; init; } = [RoomsProtocol.GameVersion];
}
