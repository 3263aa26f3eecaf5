/*
 * Filters a signal one sample at a time. The factories work out the coefficients for each shape,
 * and Process carries the last two inputs and outputs between calls, so samples must come in order
 * and each signal needs its own instance.
 */
namespace SampleForge;

/// <summary>A second-order filter in direct form I (audio-cookbook coefficients).</summary>
internal sealed class Biquad
{
    private double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        Set(b0, b1, b2, a0, a1, a2);
    }

    public static Biquad BandPass(double hz, double q)
    {
        // These coefficients pass the input through unchanged; the tuning replaces them before the
        // filter is returned.
        var f = new Biquad(1, 0, 0, 1, 0, 0);
        f.TuneBandPass(hz, q);
        return f;
    }

    /// <summary>Moves a band-pass to a new centre while it runs (a moving mouth formant), keeping its state.</summary>
    public void TuneBandPass(double hz, double q)
    {
        // Capping at 0.45 of the rate, 21600 Hz at 48000, keeps w below pi, so alpha stays
        // positive for a positive hz and q.
        var w = 2 * Math.PI * Math.Min(hz, 0.45 * Forge.Rate) / Forge.Rate;
        var alpha = Math.Sin(w) / (2 * q);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * Math.Cos(w), 1 - alpha);
    }

    public static Biquad HighPass(double hz, double q = 0.7071)
    {
        var w = 2 * Math.PI * hz / Forge.Rate;
        var alpha = Math.Sin(w) / (2 * q);
        var c = Math.Cos(w);
        return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public static Biquad LowPass(double hz, double q = 0.7071)
    {
        var w = 2 * Math.PI * Math.Min(hz, 0.45 * Forge.Rate) / Forge.Rate;
        var alpha = Math.Sin(w) / (2 * q);
        var c = Math.Cos(w);
        return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    private void Set(double nb0, double nb1, double nb2, double a0, double na1, double na2)
    {
        b0 = nb0 / a0;
        b1 = nb1 / a0;
        b2 = nb2 / a0;
        a1 = na1 / a0;
        a2 = na2 / a0;
    }

    public double Process(double x)
    {
        var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older value moves first; writing x1 before x2 would lose it.
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}
