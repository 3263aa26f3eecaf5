namespace SampleForge;

/// <summary>
/// Hanging boss gongs struck with a padded beater: about twelve exponentially decaying partials, a
/// hum that swells just after the stroke, a slight fall of pitch, and the slow beating (ombak) of the
/// fundamental and its octave: slowest on the largest gong, under one beat a second.
/// </summary>
internal static class Gong
{
    private sealed record Kind(string Name, SetNote Note, double Ring, double Beat, double Depth, double Seconds, double Swell)
    {
        public double F => Note.Hz;
    }

    private static readonly Kind[] Kinds =
    [
        new("gong ageng", new(3, -4), 22, 0.8, 0.55, 25, 0.06),
        new("gong suwukan", new(2, -3), 12, 1.2, 0.45, 13.5, 0.04),
        new("kempul", new(5, -2), 6.0, 1.8, 0.35, 7.0, 0.02),
        new("kempul", new(6, -2), 5.6, 2.1, 0.35, 6.5, 0.02),
    ];

    /// <summary>The set's note of gong 1 (ageng), 2 (suwukan), 3 and 4 (kempul).</summary>
    public static SetNote Note(int gong) => Kinds[gong - 1].Note;

    private static readonly (double Ratio, double Amp)[] Modes =
    [
        (1.00, 1.00),
        (2.00, 0.70),
        (2.98, 0.35),
        (4.07, 0.22),
        (4.90, 0.12),
        (5.93, 0.15),
        (6.80, 0.08),
        (8.10, 0.06),
        (9.30, 0.05),
        (10.6, 0.04),
        (12.2, 0.03),
        (14.1, 0.02),
    ];

    /// <summary>A partial's T60 as a share of the fundamental's: falling gently with its ratio, so the upper partials ring for seconds too.</summary>
    private static double RingShare(double ratio) => Math.Pow(ratio, -0.6);

    public static IEnumerable<SampleRecipe> Samples() =>
        Kinds.Select((k, i) => new SampleRecipe(
            $"gong_{i + 1}.ogg",
            $"{k.Name} ({k.Note})",
            $"{k.F:0.00} Hz; 12 partials 1 to 14.1; ombak {k.Beat} Hz; fundamental T60 {k.Ring} s",
            () => Render(k, $"gong{i}")));

    private static float[] Render(Kind k, string seed)
    {
        var rng = Forge.Seeded(seed);
        var buf = Forge.Buffer(k.Seconds);
        var partials = Modes.Select((m, j) => new Partial(
            m.Ratio, m.Amp, k.Ring * RingShare(m.Ratio),
            BeatHz: j < 2 ? k.Beat : 0, BeatDepth: j < 2 ? k.Depth : 0));
        Forge.AddModes(buf, k.F, partials, new Glide(0.01, 0.3), swell: k.Swell);
        Forge.AddNoise(buf, rng, 3 * k.F, 0.7, 0.015, 0.25);
        Forge.AddNoise(buf, rng, 9 * k.F, 0.9, 0.006, 0.06);
        Finisher.Finish(buf, -2, Math.Min(1.5, k.Seconds / 5));
        return buf;
    }
}
