namespace SampleForge;

/// <summary>
/// Saron barung: a thick bronze bar over a trough, struck with a wooden mallet. The bar's modes
/// sit near 1, 2.7 and 5.1 times the fundamental (a measured peking: 2.69 and 5.07; a free bar
/// would give 2.76 and 5.41), weak torsional modes near 3.0, 4.15 and 6.4, and higher bending modes whose
/// shimmer rings on over the sustain.
/// </summary>
internal static class Saron
{
    // A hard wooden mallet: the bar's modes up to about 12 kHz still speak.
    private static readonly Mallet WoodenMallet = new(4500);

    /// <summary>Bars 1 to 7: the set's octave 0.</summary>
    public static SetNote Bar(int bar) => new(bar, 0);

    public static IEnumerable<SampleRecipe> Samples() =>
        Enumerable.Range(1, 7).Select(bar => (bar, f: Bar(bar).Hz)).Select(b => new SampleRecipe(
            $"saron_{b.bar}.ogg",
            $"saron barung, bar {b.bar} ({Bar(b.bar)})",
            $"{b.f:0.0} Hz; modes 1, 2.70, 3.01, 4.15, 5.10, 6.4, 8.6, 11.9, 15.3; fundamental T60 {Ring(b.f):0.0} s",
            () => Render(b.f, $"saron{b.bar - 1}")));

    private static double Ring(double f) => 3.6 * Math.Pow(594 / f, 0.35);

    private static float[] Render(double f, string seed)
    {
        var rng = Forge.Seeded(seed);
        var buf = Forge.Buffer(4.6);
        var ring = Ring(f);
        Partial[] modes =
        [
            // The trough resonator carries the fundamental; a slight split of the mode makes it breathe.
            new(1.000, 1.00, ring, BeatHz: 0.7, BeatDepth: 0.12),
            // Bronze loses little to its own damping: the bending modes ring on for seconds beside the fundamental.
            new(2.700, 0.55, ring * 0.9),
            // Weak torsional modes of the thick bar.
            new(3.010, 0.06, ring * 0.6),
            new(4.150, 0.05, ring * 0.55),
            new(5.100, 0.40, ring * 0.75, BeatHz: 1.9, BeatDepth: 0.2),
            new(6.400, 0.06, ring * 0.5),
            // The higher bending modes: the shimmer over the sustain, each a little shorter than the one below.
            new(8.600, 0.20, ring * 0.5),
            new(11.90, 0.12, ring * 0.4),
            new(15.30, 0.07, ring * 0.3),
        ];
        Forge.AddModes(buf, f, WoodenMallet.Strike(f, modes), new Glide(0.004, 0.04));
        Forge.AddNoise(buf, rng, 3200, 1.2, 0.0025, 3.0);
        Forge.AddNoise(buf, rng, 600, 0.8, 0.004, 1.2);
        Finisher.Finish(buf, -2, 0.8);
        return buf;
    }
}
