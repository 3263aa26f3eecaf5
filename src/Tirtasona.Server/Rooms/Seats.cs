using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// The seats of this server's connections, by the secret each seat's player was given. A dropped connection's seat
/// is held for <see cref="RoomsProtocol.SeatGrace"/>: a player who comes back with the secret in that time takes the
/// same seat on a new connection, and the room hears of nothing; after it, the seat is given up.
/// </summary>
public sealed class Seats(RoomsClock roomsClock)
{
    private readonly TimeProvider clock = roomsClock.Clock;
    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = [];

    /// <summary>A new secret for a seat: 128 random bits.</summary>
    public static string NewToken() => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    public void Add(Seat seat, string connectionId, Action abort)
    {
        lock (gate)
        {
            entries[seat.Token] = new Entry(seat, connectionId, abort);
        }
    }

    /// <summary>The player left the room: the seat's secret is worth nothing from now on.</summary>
    public void Remove(Seat seat)
    {
        lock (gate)
        {
            if (entries.TryGetValue(seat.Token, out var entry) && entry.Seat == seat)
            {
                entries.Remove(seat.Token);
                entry.Hold?.Dispose();
            }
        }
    }

    /// <summary>The seat's connection dropped: keeps the seat, and gives it up after the grace unless it was taken back.</summary>
    public void Hold(Seat seat, Func<Task> giveUp)
    {
        lock (gate)
        {
            if (!entries.TryGetValue(seat.Token, out var entry) || entry.Seat != seat)
            {
                return;
            }
            entry.Hold = clock.CreateTimer(_ =>
            {
                lock (gate)
                {
                    if (!entries.TryGetValue(seat.Token, out var held) || held != entry)
                    {
                        return;
                    }
                    entries.Remove(seat.Token);
                    entry.Hold?.Dispose();
                }
                _ = giveUp();
            }, null, RoomsProtocol.SeatGrace, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>
    /// Takes the seat of this secret for a new connection: a held seat, or one whose connection has not been seen to
    /// drop yet, which is then cut. Returns the seat and the connection that had it.
    /// </summary>
    public bool TryTake(string token, out Seat seat, out string connectionId)
    {
        Entry? entry;
        lock (gate)
        {
            if (!entries.Remove(token, out entry))
            {
                (seat, connectionId) = (null!, "");
                return false;
            }
            entry.Hold?.Dispose();
            entry.Seat.Moved = true;
        }
        if (entry.Hold == null)
        {
            entry.Abort();
        }
        (seat, connectionId) = (entry.Seat, entry.ConnectionId);
        return true;
    }

    private sealed class Entry(Seat seat, string connectionId, Action abort)
    {
        public Seat Seat { get; } = seat;
        public string ConnectionId { get; } = connectionId;
        public Action Abort { get; } = abort;
        public ITimer? Hold { get; set; }
    }
}
