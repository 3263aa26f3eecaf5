using Tirtasona.Online.Rooms;

namespace Tirtasona.Multiplayer;

/// <summary>
/// The room's clocks: pings the server every second, keeps this copy's offset to the server's clock, tells the
/// others that offset and its round trip after each ping (and to a newcomer at once), and keeps theirs, so that
/// each of their notes can be placed on this copy's clock.
/// </summary>
public sealed class RoomClocks(RoomsClient? service, IRoomClock clock)
{
    public const double PingSeconds = 1;

    private readonly Dictionary<int, RemotePlayerClock> players = new();
    private double? pingedAt;

    public IRoomClock Clock { get; set; } = clock;

    /// <summary>This copy's offset to the server's clock.</summary>
    public ServerClockEstimate Server { get; } = new();

    /// <summary>Raised when an offset or a round trip changed.</summary>
    public event Action? Changed;

    public RemotePlayerClock Player(int playerId)
    {
        if (!players.TryGetValue(playerId, out var player))
        {
            players[playerId] = player = new RemotePlayerClock();
        }
        return player;
    }

    public void Forget(int playerId) => players.Remove(playerId);

    /// <summary>A note's round trip from here to that player and back through the server, or null while unknown.</summary>
    public long? RoundTripTo(int playerId) =>
        Server.RoundTrip is { } own && players.TryGetValue(playerId, out var player) && player.RoundTrip is { } theirs ? own + theirs : null;

    /// <summary>Where a note or stop of that player, struck at its time <paramref name="strike"/>, plays here; null for at once.</summary>
    public long? Slot(int playerId, long? strike, bool isNote) =>
        strike is { } time ? Player(playerId).Slot(time, Clock.Earliest, Server.Offset, Server.RoundTrip, isNote) : null;

    /// <summary>A player's report: its round trip among the numbers, its offset as the time.</summary>
    public void OnReport(int playerId, RoomEventContent content)
    {
        if (content is not { Numbers: [var roundTrip], Time: { } offset })
        {
            return;
        }
        Player(playerId).Report(offset, roundTrip);
        Changed?.Invoke();
    }

    /// <summary>Tells the others this copy's offset and round trip, once it knows them.</summary>
    public void Tell()
    {
        if (Server is { Offset: { } offset, RoundTrip: { } roundTrip })
        {
            var content = RoomEventContent.Of((int)Math.Min(int.MaxValue, roundTrip)) with { Time = offset };
            service?.RaiseEvent(RoomEvents.ClockReport, content, ReceiverGroup.Others);
        }
    }

    /// <summary>Once a frame, at game time <paramref name="now"/> in seconds: pings when a second has passed.</summary>
    public void Update(double now)
    {
        if (pingedAt is { } last && now - last < PingSeconds || service is not { InRoom: true })
        {
            return;
        }
        pingedAt = now;
        service.Ping(Answered);
    }

    private void Answered(ClockExchange exchange)
    {
        Server.Add(Clock.FromTimestamp(exchange.SentAt), exchange.ServerTime, Clock.FromTimestamp(exchange.ReceivedAt));
        Tell();
        Changed?.Invoke();
    }
}
