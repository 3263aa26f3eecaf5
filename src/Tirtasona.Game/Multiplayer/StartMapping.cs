using Tirtasona.Online.Rooms;

namespace Tirtasona.Multiplayer;

/// <summary>
/// Maps a song's start, a time of the server's clock, onto this copy's clock. Each ping bounds the offset (server
/// minus local time): the server read its clock after the ping went out and before its answer came back, so the
/// offset lies between the server's time minus the answer's arrival and the server's time minus the ping's sending.
/// The two clocks run at nearly the same rate, so every ping of the last <see cref="WindowSeconds"/> still bounds it,
/// widened by <see cref="DriftPerSecond"/> for each second of its age; the offset is the middle of where all those
/// bounds meet, taken from the newest ping back for as long as they agree (a clock set or a move to another server
/// makes the older ones disagree). Where they meet, the least held-up ping on the way there and the least held-up
/// on the way back bound the offset, even when they were different pings: it is off by at most half of those two
/// hold-ups together, and by how much the two ways' own times differ, which no two-way exchange can see. The room
/// pings once a second, and in a quick run of <see cref="RunPings"/>, a ping a frame, when a song is picked and
/// when its start is announced; a start waits for its run (at most <see cref="RunSeconds"/>) before it is mapped.
/// </summary>
public sealed class StartMapping(RoomsClient? service, IRoomClock clock)
{
    public const int RunPings = 24;
    public const double PingSeconds = 1;
    public const long WindowSeconds = 300;

    /// <summary>How far two clocks can drift apart, at most, a second: 15 millionths, as quartz clocks are trusted to.</summary>
    public const double DriftPerSecond = 15e-6;

    /// <summary>How long a start waits for its run of pings before it is mapped through what is known.</summary>
    public const double RunSeconds = 0.6;

    private readonly List<Exchange> pings = [];
    private int run = RunPings;
    private int runAnswered = RunPings;
    private double? pingedAt;
    private (long ServerTime, double AnnouncedAt)? announced;

    /// <summary>Where the pings' bounds meet: the lowest and highest the offset can be; null before any came back.</summary>
    public (long Low, long High)? Bounds
    {
        get
        {
            if (pings.Count == 0)
            {
                return null;
            }
            var newest = pings[^1].ReceivedAt;
            var (low, high) = (long.MinValue, long.MaxValue);
            for (var i = pings.Count - 1; i >= 0; i--)
            {
                var ping = pings[i];
                var pingLow = ping.ServerTime - ping.ReceivedAt - Drift(newest - ping.ReceivedAt);
                var pingHigh = ping.ServerTime - ping.SentAt + Drift(newest - ping.SentAt);
                if (Math.Max(low, pingLow) > Math.Min(high, pingHigh))
                {
                    break;
                }
                (low, high) = (Math.Max(low, pingLow), Math.Min(high, pingHigh));
            }
            return (low, high);
        }
    }

    /// <summary>Server minus local time, the middle of <see cref="Bounds"/>; null before any ping came back.</summary>
    public long? Offset => Bounds is var (low, high) ? low + (high - low) / 2 : null;

    /// <summary>The run of pings has been sent and answered.</summary>
    public bool RunDone => runAnswered >= RunPings;

    /// <summary>A time of the server's clock on this copy's clock, or null while no ping has come back.</summary>
    public long? ToLocal(long serverTime) => Offset is { } offset ? serverTime - offset : null;

    /// <summary>Starts a quick run of pings, for a start about to happen.</summary>
    public void StartRun() => (run, runAnswered) = (0, 0);

    /// <summary>A start at <paramref name="serverTime"/> was announced at <paramref name="now"/> seconds: runs pings for it.</summary>
    public void Announce(long serverTime, double now)
    {
        StartRun();
        announced = (serverTime, now);
    }

    /// <summary>
    /// The announced start, once its run is done or has had its time, at <paramref name="now"/> seconds: its time on
    /// the server's clock and on this copy's (null while no ping has come back). Null while none is due.
    /// </summary>
    public (long ServerTime, long? Local)? TakeStart(double now)
    {
        if (announced is not var (serverTime, at) || !RunDone && now - at < RunSeconds)
        {
            return null;
        }
        announced = null;
        return (serverTime, ToLocal(serverTime));
    }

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

    /// <summary>A ping sent at <paramref name="sentAt"/> and answered at <paramref name="receivedAt"/>, local time, all in microseconds.</summary>
    public void Add(long sentAt, long serverTime, long receivedAt)
    {
        if (receivedAt < sentAt)
        {
            // The local clock was set back during the ping: it says nothing about the offset.
            return;
        }
        pings.Add(new Exchange(sentAt, serverTime, receivedAt));
        var old = pings.FindIndex(p => p.ReceivedAt >= receivedAt - WindowSeconds * 1_000_000);
        pings.RemoveRange(0, old);
    }

    private static long Drift(long age) => (long)Math.Ceiling(Math.Max(0, age) * DriftPerSecond);

    private void Answer(ClockExchange exchange, bool inRun)
    {
        Add(clock.FromTimestamp(exchange.SentAt), exchange.ServerTime, clock.FromTimestamp(exchange.ReceivedAt));
        if (inRun)
        {
            runAnswered++;
        }
    }

    private readonly record struct Exchange(long SentAt, long ServerTime, long ReceivedAt);
}
