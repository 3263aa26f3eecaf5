namespace SampleForge.Tests;

/// <summary>Measures the frequency of a spectral peak: Hann window, the spectrum sampled finely around a guess, parabolic interpolation.</summary>
internal static class Pitch
{
    public static double Cents(double hz, double reference) => 1200 * Math.Log2(hz / reference);

    /// <summary>The strongest peak within <paramref name="rangeCents"/> of <paramref name="nearHz"/> in the stretch of the signal.</summary>
    public static double Peak(ReadOnlySpan<float> signal, int rate, double nearHz, double rangeCents = 100)
    {
        var window = Hann(signal);
        // Coarse over the whole range, then fine around the coarse maximum.
        var coarse = Search(window, rate, nearHz, rangeCents, 2);
        return Search(window, rate, coarse, 3, 0.05);
    }

    /// <summary>
    /// The amplitude of the strongest sine within <paramref name="rangeCents"/> of <paramref name="nearHz"/>: the
    /// peak's height divided by the Hann window's gain, so a steady sine of amplitude a reads a.
    /// </summary>
    public static double Amplitude(ReadOnlySpan<float> signal, int rate, double nearHz, double rangeCents = 30)
    {
        var window = Hann(signal);
        var hz = Search(window, rate, nearHz, rangeCents, 1);
        return 2 * Magnitude(window, rate, hz) / (0.5 * (window.Length - 1));
    }

    private static double[] Hann(ReadOnlySpan<float> signal)
    {
        var window = new double[signal.Length];
        for (var i = 0; i < window.Length; i++)
        {
            window[i] = signal[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (window.Length - 1)));
        }
        return window;
    }

    private static double Search(double[] x, int rate, double centreHz, double rangeCents, double stepCents)
    {
        var steps = (int)Math.Round(rangeCents / stepCents);
        var magnitudes = new double[2 * steps + 1];
        for (var k = 0; k < magnitudes.Length; k++)
        {
            magnitudes[k] = Magnitude(x, rate, At(centreHz, k - steps, stepCents));
        }
        var best = 1;
        for (var k = 1; k < magnitudes.Length - 1; k++)
        {
            if (magnitudes[k] > magnitudes[best])
            {
                best = k;
            }
        }
        var (a, b, c) = (Math.Log(magnitudes[best - 1]), Math.Log(magnitudes[best]), Math.Log(magnitudes[best + 1]));
        var offset = 0.5 * (a - c) / (a - 2 * b + c);
        return At(centreHz, best - steps + offset, stepCents);
    }

    private static double At(double centreHz, double step, double stepCents) => centreHz * Math.Pow(2, step * stepCents / 1200);

    /// <summary>|DTFT| at one frequency, by a rotating phasor.</summary>
    private static double Magnitude(double[] x, int rate, double hz)
    {
        var w = 2 * Math.PI * hz / rate;
        var (cos, sin) = (Math.Cos(w), Math.Sin(w));
        double re = 0, im = 0, pr = 1, pi = 0;
        for (var i = 0; i < x.Length; i++)
        {
            re += x[i] * pr;
            im += x[i] * pi;
            (pr, pi) = (pr * cos - pi * sin, pr * sin + pi * cos);
        }
        return Math.Sqrt(re * re + im * im);
    }
}
