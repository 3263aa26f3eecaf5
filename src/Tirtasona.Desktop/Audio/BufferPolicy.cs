namespace Tirtasona.Desktop.Audio;

/// <summary>
/// How many periods the sound server keeps buffered: as few as hold. Each underrun adds one period, up to a cap;
/// after a calm spell with no underrun one period is taken back, so a passing stall (another program starting, a
/// burst of load) does not cost latency for the rest of the session. A step back that brings an underrun soon after
/// doubles the calm spell needed before the next one, so a machine that needs the longer buffer keeps it.
/// Audio thread only; time in seconds on any steady clock.
/// </summary>
internal sealed class BufferPolicy
{
    /// <summary>Quiet time before the first step back.</summary>
    public const double CalmSeconds = 30;

    /// <summary>The longest calm spell asked for after failed steps back.</summary>
    public const double MaxCalmSeconds = 480;

    private readonly int minPeriods;
    private readonly int maxPeriods;
    private double calm = CalmSeconds;
    private double lastChange;
    private bool steppedBack;

    public BufferPolicy(int minPeriods, int maxPeriods, double now)
    {
        this.minPeriods = minPeriods;
        this.maxPeriods = maxPeriods;
        Periods = minPeriods;
        lastChange = now;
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
        if (Periods <= minPeriods || now - lastChange < calm)
        {
            return false;
        }

        Periods--;
        steppedBack = true;
        lastChange = now;
        return true;
    }
}
