namespace SampleForge;

/// <summary>Makes a rendered sound fit to ship: no DC, silent ends, a fixed peak below full scale.</summary>
internal static class Finisher
{
    /// <param name="peakDb">Target peak in dBFS; the encoder can add a little, so instruments stay at −2.</param>
    /// <param name="tail">Seconds of the closing fade.</param>
    /// <param name="loop">A loop keeps its ends as they are, since they join each other.</param>
    public static void Finish(float[] buf, double peakDb, double tail, bool loop = false)
    {
        // High-pass well below the lowest gong partial (42.5 Hz) removes any offset from the noise bursts.
        var hp = Biquad.HighPass(12);
        if (loop)
        {
            // Run the filter over the loop twice so its state at the start is the state at the end.
            for (var i = 0; i < buf.Length; i++)
            {
                hp.Process(buf[i]);
            }
        }
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] = (float)hp.Process(buf[i]);
        }
        if (!loop)
        {
            var fadeIn = Forge.Rate / 1000;
            for (var i = 0; i < fadeIn && i < buf.Length; i++)
            {
                buf[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn));
            }
            var fadeOut = Math.Min(buf.Length, (int)(tail * Forge.Rate));
            for (var k = 0; k < fadeOut; k++)
            {
                buf[buf.Length - 1 - k] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * k / fadeOut));
            }
        }
        var peak = buf.Max(MathF.Abs);
        if (peak > 0)
        {
            var scale = (float)(Math.Pow(10, peakDb / 20) / peak);
            for (var i = 0; i < buf.Length; i++)
            {
                buf[i] *= scale;
            }
        }
    }
}
