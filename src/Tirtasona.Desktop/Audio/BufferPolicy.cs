namespace Tirtasona.Desktop.Audio;

/// <summary>
/// How many periods the sound server keeps buffered. A player hears every dropout and no one hears a millisecond of
/// latency, so what underruns teach is kept for the run: an underrun doubles the buffer, and a second one within a
/// minute of it takes the buffer to its cap; the size it ran dry at is never used again, and one period is taken back only after minutes of calm, never below the smallest size
/// not yet seen to run dry. A step back that brings an underrun soon after doubles the calm needed before the next
/// one. Underruns while the program starts with nothing sounding (the runtime's collector and first-time work hold its
/// threads up then) say little about the machine: they teach nothing, and the periods they add are taken back after a
/// short calm. One that is heard always teaches.
/// Audio thread only; time in seconds on any steady clock.
/// </summary>
internal sealed class BufferPolicy
{
    /// <summary>Quiet time before the first step back.</summary>
    public const double CalmSeconds = 180;

    /// <summary>The longest calm spell asked for after failed steps back.</summary>
    public const double MaxCalmSeconds = 1440;

    /// <summary>An underrun this soon after the one before takes the buffer straight to its cap.</summary>
    public const double RepeatSeconds = 60;

    /// <summary>How long after the output opens an underrun counts as one of start-up.</summary>
    public const double StartUpSeconds = 10;

    /// <summary>Quiet time before each step back from periods added by start-up's underruns.</summary>
    public const double StartUpCalmSeconds = 2;

    private readonly int maxPeriods;
    private readonly double startUpEnds;
    private double calm = CalmSeconds;
    private double lastChange;
    private bool steppedBack;
    private bool startUpSpell;
    private double lastTaught = double.NegativeInfinity;

    public BufferPolicy(int minPeriods, int maxPeriods, double now)
    {
        this.maxPeriods = maxPeriods;
        Periods = minPeriods;
        Floor = minPeriods;
        lastChange = now;
        startUpEnds = now + StartUpSeconds;
    }

    public int Periods { get; private set; }

    /// <summary>The smallest size not yet seen to run dry since start-up: the buffer never steps back below it.</summary>
    public int Floor { get; private set; }

    /// <summary>The server ran dry, while a note sounded (<paramref name="heard"/>) or not; whether the buffer grew.</summary>
    public bool Underrun(double now, bool heard = false)
    {
        if (steppedBack && now - lastChange < calm)
        {
            calm = Math.Min(MaxCalmSeconds, calm * 2);
        }

        steppedBack = false;
        lastChange = now;
        startUpSpell = now < startUpEnds && !heard;
        var repeated = false;
        if (!startUpSpell)
        {
            Floor = Math.Min(maxPeriods, Math.Max(Floor, Periods + 1));
            repeated = now - lastTaught < RepeatSeconds;
            lastTaught = now;
        }

        if (Periods >= maxPeriods)
        {
            return false;
        }

        Periods = repeated ? maxPeriods : Math.Min(maxPeriods, 2 * Periods);
        return true;
    }

    /// <summary>Called as the server asks for audio; whether the buffer shrank.</summary>
    public bool Tick(double now)
    {
        if (Periods <= Floor || now - lastChange < (startUpSpell ? StartUpCalmSeconds : calm))
        {
            return false;
        }

        Periods--;
        // A start-up period taken back is no test of the machine: an underrun after it keeps the calm spell.
        steppedBack = !startUpSpell;
        lastChange = now;
        return true;
    }
}
