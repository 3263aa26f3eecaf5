namespace SampleForge;

/// <summary>
/// Saron barung: a thick bronze bar over a trough, struck with a wooden mallet. The bar's modes
/// sit near 1, 2.7 and 5.1 times the fundamental (a measured peking: 2.69 and 5.07; a free bar
/// would give 2.76 and 5.41), weak torsional modes near 3.0, 4.15 and 6.4, and higher bending modes whose
/// shimmer dies within a few tenths of a second.
/// </summary>
internal static class Saron
{
    // A hard wooden mallet: the bar's modes up to about 9 kHz still speak.
    private static readonly Mallet WoodenMallet = new(4500);

    /// <summary>Bars 1 to 7: the set's octave 0.</summary>
    public static SetNote Bar(int bar) => new(bar, 0);

    public static IEnumerable<SampleRecipe> Samples() =>
        Enumerable.Range(1, 7).Select(bar => (bar, f: Bar(bar).Hz)).Select(b => new SampleRecipe(
            $"saron_{b.bar}.ogg",
            $"saron barung, bar {b.bar} ({Bar(b.bar)})",
            $"{b.f:0.0} Hz; modes 1, 2.70, 3.01, 4.15, 5.10, 6.4, 8.6, 11.9, 15.3; fundamental T60 {Ring(b.f):0.0} s",
            () => Render(b.f, $"saron{b.bar - 1}")));

    private static double Ring(double f) => 3.0 * Math.Pow(594 / f, 0.35);

    private static float[] Render(double f, string seed)
    {
        var rng = Forge.Seeded(seed);
        var buf = Forge.Buffer(3.4);
        var ring = Ring(f);
        Partial[] modes =
        [
            // The trough resonator carries the fundamental; a slight split of the mode makes it breathe.
            new(1.000, 1.00, ring, BeatHz: 0.7, BeatDepth: 0.12),
            new(2.700, 0.42, ring * 0.45),
            // Weak torsional modes of the thick bar.
            new(3.010, 0.06, ring * 0.32),
            new(4.150, 0.05, ring * 0.25),
            new(5.100, 0.30, ring * 0.22, BeatHz: 1.9, BeatDepth: 0.2),
            new(6.400, 0.05, ring * 0.14),
            // The higher bending modes: the shimmer of the strike, each dying faster than the one below.
            new(8.600, 0.16, ring * 0.09),
            new(11.90, 0.09, ring * 0.05),
            new(15.30, 0.05, ring * 0.03),
        ];
        Forge.AddModes(buf, f, WoodenMallet.Strike(f, modes), new Glide(0.004, 0.04));
        Forge.AddNoise(buf, rng, 3200, 1.2, 0.0025, 3.0);
        Forge.AddNoise(buf, rng, 600, 0.8, 0.004, 1.2);
        Finisher.Finish(buf, -2, 0.5);
        return buf;
    }
}
