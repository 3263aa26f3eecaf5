namespace Tirtasona.Desktop.Audio;

/// <summary>
/// Stereo-linked look-ahead peak limiter on the mix bus. The mix leaves 0.5 ms late; meanwhile the gain for
/// each frame is the lowest any frame of the coming half millisecond needs (a sliding minimum), released slowly,
/// and averaged over that look-ahead. So the gain glides down over the half millisecond before a peak and has
/// reached what the peak needs when it leaves: no sample passes the ceiling and the gain has no steps.
/// Render-thread only; never allocates.
/// </summary>
internal sealed class Limiter
{
    /// <summary>−1 dBFS.</summary>
    public const float Ceiling = 0.891f;

    /// <summary>How late the mix leaves the limiter: the latency it adds, 0.5 ms (every strike waits for it).</summary>
    public const int LookAheadFrames = Mixer.SampleRate / 2000;

    // A frame and the look-ahead after it.
    private const int Window = LookAheadFrames + 1;

    // A hair under the ceiling, so float rounding of x * gain cannot land above it.
    private const float Target = Ceiling * 0.9999f;

    // Above this the released gain counts as fully open.
    private const double Open = 0.99999;

    private readonly float inputGain;
    // Double: in float the last steps of a slow release round away and the gain never opens fully.
    private readonly double release;
    private readonly float[] delay = new float[LookAheadFrames * 2];
    private readonly long[] minFrame = new long[Window];
    private readonly float[] minGain = new float[Window];
    private readonly float[] envelope = new float[Window];
    private int minHead;
    private int minCount;
    private double envelopeSum = Window;
    private double released = 1;
    private long frame;

    /// <param name="inputGain">Applied to the bus before limiting: the mix's headroom.</param>
    public Limiter(float inputGain = 1f, double releaseSeconds = 0.15)
    {
        this.inputGain = inputGain;
        release = 1 - Math.Exp(-1.0 / (releaseSeconds * Mixer.SampleRate));
        Array.Fill(envelope, 1f);
    }

    /// <summary>Times the gain has left rest (1) to turn the mix down.</summary>
    public int Engagements { get; private set; }

    /// <summary>Frames that left with a gain below 1.</summary>
    public long ReducedFrames { get; private set; }

    /// <summary>The lowest gain applied so far.</summary>
    public float LowestGain { get; private set; } = 1f;

    public void Process(ReadOnlySpan<float> bus, Span<float> output)
    {
        for (var i = 0; i + 1 < bus.Length; i += 2)
        {
            var l = bus[i] * inputGain;
            var r = bus[i + 1] * inputGain;
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            var needed = peak > Target ? Target / peak : 1f;

            var held = SlidingMinimum(needed);
            var wasOpen = released == 1;
            released += (1 - released) * release;
            if (released > Open)
            {
                released = 1;
            }
            released = Math.Min(released, held);
            if (wasOpen && released < 1)
            {
                Engagements++;
            }

            var slot = (int)(frame % Window);
            envelopeSum += (float)released - envelope[slot];
            envelope[slot] = (float)released;
            // Every envelope value in the window is at most what the frame now leaving needs.
            var gain = (float)(envelopeSum / Window);
            if (gain < 1f)
            {
                ReducedFrames++;
                LowestGain = MathF.Min(LowestGain, gain);
            }
            else
            {
                gain = 1f;
            }

            // The delay slot of the frame entering now holds the frame that entered a look-ahead ago.
            var late = 2 * (int)(frame % LookAheadFrames);
            output[i] = delay[late] * gain;
            output[i + 1] = delay[late + 1] * gain;
            delay[late] = l;
            delay[late + 1] = r;
            frame++;
        }
    }

    /// <summary>The least needed gain of this frame and the look-ahead before it (a monotonic queue).</summary>
    private float SlidingMinimum(float needed)
    {
        while (minCount > 0 && minGain[(minHead + minCount - 1) % Window] >= needed)
        {
            minCount--;
        }
        var back = (minHead + minCount) % Window;
        minFrame[back] = frame;
        minGain[back] = needed;
        minCount++;
        while (minFrame[minHead] <= frame - Window)
        {
            minHead = (minHead + 1) % Window;
            minCount--;
        }
        return minGain[minHead];
    }
}
