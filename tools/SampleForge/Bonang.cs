namespace SampleForge;

/// <summary>
/// Bonang barung: bossed bronze kettles on cords, struck on the boss with a padded stick. A strong,
/// quickly falling attack over a shorter ring than the saron; the kettle's modes are sparse and
/// inharmonic. Upper row an octave (ratio 2.012, measured) above the lower.
/// </summary>
internal static class Bonang
{
    private static readonly double[] Lower = [300.1, 321.6, 348.3, 409.7, 443.2, 472.3, 517.4];
    private static readonly double[] Upper = [603.8, 647.1, 700.8, 824.3, 891.7, 950.2, 1041.0];

    public static IEnumerable<SampleRecipe> Samples() =>
        Lower.Concat(Upper).Select((f, i) => new SampleRecipe(
            $"bonang_{i + 1}.ogg",
            $"bonang barung, {(i < 7 ? "lower" : "upper")} row, pelog note {i % 7 + 1}",
            $"{f} Hz; modes 1, 1.56, 2.62, 3.35, 4.22; T60 {Ring(f):0.00} s with a 0.2 s attack layer",
            () => Render(f, $"bonang{i}")));

    private static double Ring(double f) => 1.5 * Math.Pow(300 / f, 0.2);

    private static float[] Render(double f, string seed)
    {
        var rng = Forge.Seeded(seed);
        var buf = Forge.Buffer(1.7);
        var ring = Ring(f);
        Partial[] modes =
        [
            new(1.000, 1.00, ring, BeatHz: 1.3, BeatDepth: 0.1),
            new(1.000, 0.45, 0.2),
            new(1.560, 0.05, ring * 0.25),
            new(2.620, 0.24, ring * 0.45),
            new(3.350, 0.08, ring * 0.27),
            new(4.220, 0.07, ring * 0.2),
            new(5.600, 0.03, ring * 0.13),
        ];
        Forge.AddModes(buf, f, modes, new Glide(0.003, 0.05));
        Forge.AddNoise(buf, rng, 800, 0.7, 0.003, 1.5);
        Forge.AddNoise(buf, rng, 2500, 1.0, 0.0015, 0.25);
        Finisher.Finish(buf, -2, 0.35);
        return buf;
    }
}
