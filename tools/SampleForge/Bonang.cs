namespace SampleForge;

/// <summary>
/// Bonang barung: bossed bronze kettles on cords, struck on the boss with a padded stick. A strong,
/// quickly falling attack over a shorter ring than the saron; the boss's and the rim's modes are inharmonic
/// and ring on for seconds. The upper row is a stretched octave above the lower, on the saron's notes.
/// </summary>
internal static class Bonang
{
    // A stick wound with cord: softer than the saron's mallet, firm enough to bring out the upper modes.
    private static readonly Mallet PaddedStick = new(2500);

    /// <summary>Kettles 1 to 7 are the lower row (the set's octave −1), 8 to 14 the upper row, the saron's notes.</summary>
    public static SetNote Kettle(int kettle) => new((kettle - 1) % 7 + 1, kettle <= 7 ? -1 : 0);

    public static IEnumerable<SampleRecipe> Samples() =>
        Enumerable.Range(1, 14).Select(k => (k, f: Kettle(k).Hz)).Select(k => new SampleRecipe(
            $"bonang_{k.k}.ogg",
            $"bonang barung, {(k.k <= 7 ? "lower" : "upper")} row ({Kettle(k.k)})",
            $"{k.f:0.0} Hz; boss 1, rim 1.56, 2.01, 2.62, 3.35, 4.22, 5.6, 6.9, 8.3; T60 {Ring(k.f):0.00} s with a 0.2 s attack layer",
            () => Render(k.f, $"bonang{k.k - 1}")));

    private static double Ring(double f) => 2.2 * Math.Pow(300 / f, 0.2);

    private static float[] Render(double f, string seed)
    {
        var rng = Forge.Seeded(seed);
        var buf = Forge.Buffer(2.6);
        var ring = Ring(f);
        Partial[] modes =
        [
            // The boss: the fundamental, with a fast attack layer over a long ring.
            new(1.000, 1.00, ring, BeatHz: 1.3, BeatDepth: 0.1),
            new(1.000, 0.45, 0.2),
            // The rim and the kettle's wall: bronze, so they ring on beside the boss.
            new(1.560, 0.28, ring * 0.85),
            new(2.010, 0.22, ring * 0.8),
            // The boss's strong upper mode, its two halves beating.
            new(2.620, 0.50, ring * 0.85, BeatHz: 2.3, BeatDepth: 0.15),
            new(3.350, 0.25, ring * 0.7),
            new(4.220, 0.20, ring * 0.6),
            new(5.600, 0.12, ring * 0.5),
            new(6.900, 0.08, ring * 0.45),
            new(8.300, 0.05, ring * 0.4),
        ];
        Forge.AddModes(buf, f, PaddedStick.Strike(f, modes), new Glide(0.003, 0.05));
        Forge.AddNoise(buf, rng, 800, 0.7, 0.003, 1.5);
        Forge.AddNoise(buf, rng, 3500, 1.0, 0.0015, 0.4);
        Finisher.Finish(buf, -2, 0.5);
        return buf;
    }
}
