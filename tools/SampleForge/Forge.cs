namespace SampleForge;

/// <summary>The synthesis building blocks every instrument uses; all write into a mono buffer at 48 kHz.</summary>
internal static class Forge
{
    public const int Rate = 48000;

    private const double Ln1000 = 6.907755278982137;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    /// <summary>Adds decaying modes of a fundamental, starting at onset (seconds); the phases start at zero so the tone rises from silence.</summary>
    public static void AddModes(float[] buf, double f0, IEnumerable<Partial> partials, Glide glide, double onset = 0, double gain = 1, double swell = 0)
    {
        var start = (int)Math.Round(onset * Rate);
        foreach (var p in partials)
        {
            var f = f0 * p.Ratio;
            if (f >= 0.45 * Rate)
            {
                continue;
            }
            double phase = 0;
            for (var i = start; i < buf.Length; i++)
            {
                var t = (double)(i - start) / Rate;
                var env = p.Amplitude * Math.Exp(-t * Ln1000 / p.T60);
                if (env < 1e-6 && t > 0.05)
                {
                    break;
                }
                if (p.BeatDepth > 0)
                {
                    env *= 1 - p.BeatDepth * (0.5 - 0.5 * Math.Cos(2 * Math.PI * p.BeatHz * t));
                }
                if (swell > 0)
                {
                    env *= 1 - Math.Exp(-t / swell);
                }
                buf[i] += (float)(gain * env * Math.Sin(phase));
                phase += 2 * Math.PI * f * glide.At(t) / Rate;
            }
        }
    }

    /// <summary>Adds a burst of band-passed noise with a fast rise and exponential fall: the contact of mallet, stick or hand.</summary>
    public static void AddNoise(float[] buf, Random rng, double centreHz, double q, double decay, double amplitude, double onset = 0, double rise = 0.0004)
    {
        var filter = Biquad.BandPass(centreHz, q);
        var start = (int)Math.Round(onset * Rate);
        var length = Math.Min(buf.Length - start, (int)(decay * 12 * Rate) + 1);
        for (var k = 0; k < length; k++)
        {
            var t = (double)k / Rate;
            var env = amplitude * Math.Exp(-t / decay) * (1 - Math.Exp(-t / rise));
            var white = rng.NextDouble() * 2 - 1;
            buf[start + k] += (float)(env * filter.Process(white));
        }
    }

    /// <summary>Stable random numbers per file, so a re-render gives the same samples.</summary>
    public static Random Seeded(string name) => new(name.Aggregate(17, (h, c) => unchecked(h * 31 + c)));
}
