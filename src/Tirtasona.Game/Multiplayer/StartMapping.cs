using Tirtasona.Online.Rooms;

namespace Tirtasona.Multiplayer;

/// <summary>
/// The offset to the server's clock that a song's start is mapped through: of the pings of the last
/// <see cref="WindowSeconds"/>, the one with the shortest round trip, whose answer can have been held up least on
/// either leg. The two clocks run at the same rate, so an old quick ping is worth more than a new slow one; the room's
/// running estimate, made for notes, keeps only its last few. The room pings once a second, and in a quick run of a
/// ping a frame as a start is announced.
/// </summary>
public sealed class StartMapping(RoomsClient? service, IRoomClock clock)
{
    public const int RunPings = 16;
    public const double PingSeconds = 1;
    public const long WindowSeconds = 300;

    private readonly Queue<(long At, long Offset, long RoundTrip)> pings = new();
    private int run = RunPings;
    private int runAnswered = RunPings;
    private double? pingedAt;

    /// <summary>Server minus local time by the quickest ping kept; null before any came back.</summary>
    public long? Offset =>
        pings.Count == 0 ? null : pings.MinBy(p => p.RoundTrip).Offset;

    /// <summary>The run of pings for a start has been sent and answered.</summary>
    public bool RunDone => runAnswered >= RunPings;

    /// <summary>Starts a quick run of pings, for a start about to happen.</summary>
    public void StartRun() => (run, runAnswered) = (0, 0);

    /// <summary>Once a frame, at <paramref name="now"/> seconds: the run's next ping, or the ping of the second.</summary>
    public void Update(double now)
    {
        if (service is not { InRoom: true })
        {
            return;
        }
        if (run < RunPings)
        {
            run++;
            service.Ping(exchange => Answer(exchange, inRun: true));
            return;
        }
        if (pingedAt is { } last && now - last < PingSeconds)
        {
            return;
        }
        pingedAt = now;
        service.Ping(exchange => Answer(exchange, inRun: false));
    }

    public void Add(long sentAt, long serverTime, long receivedAt)
    {
        var roundTrip = receivedAt - sentAt;
        if (roundTrip < 0)
        {
            return;
        }
        pings.Enqueue((receivedAt, serverTime - (sentAt + roundTrip / 2), roundTrip));
        while (pings.Peek().At < receivedAt - WindowSeconds * 1_000_000)
        {
            pings.Dequeue();
        }
    }

    private void Answer(ClockExchange exchange, bool inRun)
    {
        Add(clock.FromTimestamp(exchange.SentAt), exchange.ServerTime, clock.FromTimestamp(exchange.ReceivedAt));
        if (inRun)
        {
            runAnswered++;
        }
    }
}
