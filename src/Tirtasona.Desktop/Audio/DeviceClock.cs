using System.Diagnostics;
using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Audio;

/// <summary>
/// The sample clock of an output a device paces: the mixer's frames, each heard at a moment of the monotonic clock
/// that the output tells after every buffer (how long until the last frame it wrote is heard), and game time tied
/// to the monotonic clock at every frame's start. Each report moves the estimate a little, so the device's clock
/// drifting from the monotonic one is followed and the jitter of its requests is not; a jump (a longer buffer, an
/// underrun) is taken at once.
/// </summary>
internal sealed class DeviceClock : IMusicalClock
{
    /// <summary>A report this far from the estimate replaces it rather than nudging it.</summary>
    private const double JumpSeconds = 0.004;

    /// <summary>The share of the gap to each report taken: a time constant of about 32 reports.</summary>
    private const double Follow = 1.0 / 32;

    private static readonly double TickSeconds = 1.0 / Stopwatch.Frequency;

    private readonly Mixer mixer;
    private readonly int periodFrames;
    private readonly Func<double> wallNow;
    private double wallMinusGame;
    private bool reported;

    // Monotonic seconds at which output frame 0 is heard, as a double's bits: written by the audio thread alone.
    private long heardZeroBits;

    /// <param name="latencySeconds">The delay taken until the output's first report.</param>
    /// <param name="wallNow">The monotonic clock in seconds; the stopwatch's by default.</param>
    public DeviceClock(Mixer mixer, int periodFrames, double latencySeconds, Func<double>? wallNow = null)
    {
        this.mixer = mixer;
        this.periodFrames = periodFrames;
        this.wallNow = wallNow ?? StopwatchSeconds;
        heardZeroBits = BitConverter.DoubleToInt64Bits(this.wallNow() + latencySeconds);
    }

    public int SampleRate => Mixer.SampleRate;

    /// <summary>A render may be under way as this is read: a play asked for now is mixed in the one after it.</summary>
    public long NextSample => mixer.Rendered + periodFrames + Limiter.LookAheadFrames;

    public long SampleAt(double gameTime) => (long)Math.Round((gameTime + wallMinusGame - HeardZero) * Mixer.SampleRate);

    public double TimeOf(long sample) => HeardZero + sample / (double)Mixer.SampleRate - wallMinusGame;

    private double HeardZero => BitConverter.Int64BitsToDouble(Volatile.Read(ref heardZeroBits));

    /// <summary>Main thread, as a frame starts: the game time now.</summary>
    public void AlignGameTime(double gameTime) => wallMinusGame = wallNow() - gameTime;

    /// <summary>Audio thread, after a buffer: the mixer's frames so far are all heard within this many seconds.</summary>
    public void Report(double secondsUntilHeard)
    {
        var measured = wallNow() + secondsUntilHeard - mixer.Rendered / (double)Mixer.SampleRate;
        var estimate = HeardZero;
        // The first report replaces the guess made at open.
        var next = !reported || Math.Abs(measured - estimate) > JumpSeconds ? measured : estimate + (measured - estimate) * Follow;
        reported = true;
        Volatile.Write(ref heardZeroBits, BitConverter.DoubleToInt64Bits(next));
    }

    /// <summary>
    /// The output resumes after a rest in which nothing was mixed: the frames mixed so far are all heard within this
    /// many seconds from now. Called while the output's thread is held, before anything is timed on the clock again.
    /// </summary>
    public void Resume(double secondsUntilHeard) =>
        Volatile.Write(ref heardZeroBits, BitConverter.DoubleToInt64Bits(wallNow() + secondsUntilHeard - mixer.Rendered / (double)Mixer.SampleRate));

    private static double StopwatchSeconds() => Stopwatch.GetTimestamp() * TickSeconds;
}
