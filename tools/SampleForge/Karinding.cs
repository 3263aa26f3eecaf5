namespace SampleForge;

/// <summary>
/// Karinding, the Sundanese bamboo jaw harp: a struck lamella gives a buzzing, harmonic-rich tone
/// at a fixed pitch; the player's mouth is a pair of moving formant resonances that sweep over it.
/// Three mouth shapes, low to high.
/// </summary>
internal static class Karinding
{
    internal sealed record Shape(string Name, double F, double F1From, double F1To, double F2From, double F2To);

    internal static readonly Shape[] Shapes =
    [
        new("low", 98, 350, 700, 900, 1300),
        new("middle", 131, 500, 1000, 1400, 2000),
        new("high", 175, 700, 1300, 2000, 2800),
    ];

    // The harmonics keep their full strength to 9 kHz, then fade out by 12 kHz rather than stopping at a wall.
    private const double TaperStartHz = 9000;
    private const double TaperEndHz = 12000;

    private static double Taper(double hz) =>
        hz <= TaperStartHz ? 1 : 0.5 + 0.5 * Math.Cos(Math.PI * (hz - TaperStartHz) / (TaperEndHz - TaperStartHz));

    public static IEnumerable<SampleRecipe> Samples() =>
        Shapes.Select((s, i) => new SampleRecipe(
            $"karinding_{i + 1}.ogg",
            $"karinding, {s.Name} mouth shape",
            $"{s.F} Hz lamella; formants {s.F1From}→{s.F1To} Hz and {s.F2From}→{s.F2To} Hz",
            () => Render(s)));

    private static float[] Render(Shape s)
    {
        var rng = Forge.Seeded(s.Name);
        var source = Forge.Buffer(0.9);
        // A thin lamella flapping past its frame is a near-pulse wave: many harmonics, the high ones dying first.
        var harmonics = Enumerable.Range(1, (int)(TaperEndHz / s.F))
            .Select(n => new Partial(n, Taper(n * s.F) / Math.Pow(n, 0.7), 1.1 / (1 + 0.08 * n)));
        Forge.AddModes(source, s.F, harmonics, new Glide(0.01, 0.02));
        Forge.AddNoise(source, rng, 1500, 0.9, 0.003, 2.0);

        var f1 = Biquad.BandPass(s.F1From, 5);
        var f2 = Biquad.BandPass(s.F2From, 6);
        var buf = new float[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            if (i % 32 == 0)
            {
                // The mouth opens over the first 0.35 s and closes again.
                var t = (double)i / Forge.Rate;
                var open = Math.Sin(Math.PI * Math.Min(1, t / 0.7));
                f1.TuneBandPass(s.F1From + (s.F1To - s.F1From) * open, 5);
                f2.TuneBandPass(s.F2From + (s.F2To - s.F2From) * open, 6);
            }
            double x = source[i];
            buf[i] = (float)(0.25 * x + 1.4 * f1.Process(x) + 0.9 * f2.Process(x));
        }
        Finisher.Finish(buf, -2, 0.2);
        return buf;
    }
}
