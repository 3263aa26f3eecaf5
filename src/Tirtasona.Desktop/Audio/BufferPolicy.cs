namespace Tirtasona.Desktop.Audio;

/// <summary>
/// How many periods the sound server keeps buffered: as few as hold. Each underrun adds one period, up to a cap;
/// after a calm spell with no underrun one period is taken back, so a passing stall (another program starting, a
/// burst of load) does not cost latency for the rest of the session. A step back that brings an underrun soon after
/// doubles the calm spell needed before the next one, so a machine that needs the longer buffer keeps it.
/// Underruns while the program starts (the runtime's collector and first-time work hold its threads up then, and
/// nothing is playing yet) say little about the machine: the periods they add are taken back after a short calm.
/// Audio thread only; time in seconds on any steady clock.
/// </summary>
internal sealed class BufferPolicy
{
    /// <summary>Quiet time before the first step back.</summary>
    public const double CalmSeconds = 30;

    /// <summary>The longest calm spell asked for after failed steps back.</summary>
    public const double MaxCalmSeconds = 480;

    /// <summary>How long after the output opens an underrun counts as one of start-up.</summary>
    public const double StartUpSeconds = 10;

    /// <summary>Quiet time before each step back from periods added by start-up's underruns.</summary>
    public const double StartUpCalmSeconds = 2;

    private readonly int minPeriods;
    private readonly int maxPeriods;
    private readonly double startUpEnds;
    private double calm = CalmSeconds;
    private double lastChange;
    private bool steppedBack;
    private bool startUpSpell;

    public BufferPolicy(int minPeriods, int maxPeriods, double now)
    {
        this.minPeriods = minPeriods;
        this.maxPeriods = maxPeriods;
        Periods = minPeriods;
        lastChange = now;
        startUpEnds = now + StartUpSeconds;
    }

    public int Periods { get; private set; }

    /// <summary>The server ran dry; whether the buffer grew.</summary>
    public bool Underrun(double now)
    {
        if (steppedBack && now - lastChange < calm)
        {
            calm = Math.Min(MaxCalmSeconds, calm * 2);
        }

        steppedBack = false;
        lastChange = now;
        startUpSpell = now < startUpEnds;
        if (Periods >= maxPeriods)
        {
            return false;
        }

        Periods++;
        return true;
    }

    /// <summary>Called as the server asks for audio; whether the buffer shrank.</summary>
    public bool Tick(double now)
    {
        if (Periods <= minPeriods || now - lastChange < (startUpSpell ? StartUpCalmSeconds : calm))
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
