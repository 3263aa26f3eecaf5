namespace Tirtasona.Desktop.Audio;

/// <summary>
/// Stereo-linked peak limiter on the mix bus: instant attack, so no sample ever passes the
/// ceiling, and a smooth release, so a chord of many notes settles without pumping.
/// </summary>
internal sealed class Limiter
{
    /// <summary>−1 dBFS.</summary>
    public const float Ceiling = 0.891f;

    private readonly float release;
    private float gain = 1f;

    public Limiter(double releaseSeconds = 0.15)
    {
        release = (float)(1 - Math.Exp(-1.0 / (releaseSeconds * Mixer.SampleRate)));
    }

    public void Process(ReadOnlySpan<float> bus, Span<float> output)
    {
        var g = gain;
        for (var i = 0; i + 1 < bus.Length; i += 2)
        {
            var l = bus[i];
            var r = bus[i + 1];
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            g += (1f - g) * release;
            if (peak * g > Ceiling)
            {
                // A hair under the ceiling, so float rounding of l * g cannot land above it.
                g = Ceiling * 0.9999f / peak;
            }
            output[i] = l * g;
            output[i + 1] = r * g;
        }
        gain = g;
    }
}
