namespace SampleForge;

/// <summary>
/// Diatonic angklung: a frame with two bamboo tubes (the long one at the pitch, the short one near
/// 2.07 times it, as in a measured pair of 528 and 1095 Hz), each with bamboo overtones near 2.2 and
/// 2.76, shaken so the tubes knock the frame ten times a second. The loop is exactly one second
/// of a steady shake, so held notes repeat without a seam.
/// </summary>
internal static class Angklung
{
    internal static readonly (string Name, double F)[] Notes =
    [
        ("do", 523.25), ("re", 587.33), ("mi", 659.26), ("fa", 698.46),
        ("sol", 783.99), ("la", 880.00), ("si", 987.77), ("do'", 1046.50),
    ];

    private const int Strokes = 10;
    private const double Loop = 1.0;

    public static IEnumerable<SampleRecipe> Samples() =>
        Notes.Select((n, i) => new SampleRecipe(
            $"angklung_{i + 1}.ogg",
            $"angklung, {n.Name}",
            $"{n.F} Hz and {n.F * 2.07:0.#} Hz tubes; overtones 2.2, 2.76; {Strokes} strokes/s; loop {Loop} s",
            () => Render(n.F, $"angklung{i}")));

    private static float[] Render(double f, string seed)
    {
        var rng = Forge.Seeded(seed);
        var period = (int)(Loop * Forge.Rate);
        // Shake for several periods and keep the last: by then every tail comes from an earlier
        // repeat of the same pattern, so the kept second joins itself exactly.
        const int repeats = 5;
        var buf = new float[period * repeats];
        var times = new double[Strokes];
        var levels = new double[Strokes];
        for (var j = 0; j < Strokes; j++)
        {
            // Alternate strokes hit the two sides of the frame; a hand never shakes quite evenly.
            times[j] = j == 0 ? 0 : (j + (rng.NextDouble() - 0.5) * 0.16) * Loop / Strokes;
            levels[j] = (j % 2 == 0 ? 1.0 : 0.72) * (0.88 + 0.24 * rng.NextDouble());
        }
        Partial[] longTube = [new(1.0, 1.0, 0.45), new(2.2, 0.10, 0.22), new(2.76, 0.07, 0.16)];
        Partial[] shortTube = [new(2.07, 0.45, 0.35), new(2.07 * 2.2, 0.05, 0.15), new(2.07 * 2.76, 0.035, 0.1)];
        for (var r = 0; r < repeats; r++)
        {
            for (var j = 0; j < Strokes; j++)
            {
                var onset = r * Loop + times[j];
                Forge.AddModes(buf, f, longTube, Glide.None, onset, levels[j]);
                Forge.AddModes(buf, f, shortTube, Glide.None, onset + 0.0015, levels[j]);
                // Noise of the tube's foot knocking in the frame's slot: random every time, so each
                // repeat of the pattern gets the same noise only in the kept second.
                Forge.AddNoise(buf, Forge.Seeded(seed + j), 3000, 1.5, 0.004, 0.9 * levels[j], onset);
            }
        }
        var loop = buf.AsSpan((repeats - 1) * period, period).ToArray();
        Finisher.Finish(loop, -2, 0, loop: true);
        return loop;
    }
}
