namespace SampleForge;

/// <summary>
/// Kendang strokes: a two-headed barrel drum played with the hands. Membrane modes (ideal circular
/// membrane 1, 1.59, 2.14, 2.30, 2.65, 2.92, 3.16, 3.60), weighted by where the head is struck,
/// with the pitch drop of a head that slackens after the stroke, and hand noise in the slaps over the
/// head's own pitched tone.
/// </summary>
internal static class Kendang
{
    internal sealed record Stroke(string Name, string Description, double F, double Drop, double DropTau, double Ring,
        (double Ratio, double Amp)[] Modes, (double Hz, double Q, double Decay, double Amp)[] Noise, double Seconds);

    internal static readonly Stroke[] Strokes =
    [
        new("dlong", "big head, centre, open palm: lowest and open", 72, 0.22, 0.05, 0.9,
            [(1, 1), (1.594, 0.12), (2.296, 0.3), (2.918, 0.06), (3.6, 0.08)],
            [(180, 0.7, 0.008, 1.2), (1200, 0.8, 0.002, 0.2)], 1.0),
        new("dhah", "big head, edge", 78, 0.12, 0.04, 0.5,
            [(1, 0.6), (1.594, 0.6), (2.136, 0.5), (2.653, 0.35), (3.156, 0.2), (3.501, 0.1)],
            [(1200, 0.9, 0.006, 1.0), (400, 0.7, 0.006, 0.5)], 0.7),
        new("thung", "one finger, centre, released", 118, 0.08, 0.03, 0.65,
            [(1, 1), (2.296, 0.15), (1.594, 0.05)],
            [(900, 0.8, 0.002, 0.3)], 0.8),
        new("tak", "slap on the small head, fingers left on it", 420, 0.05, 0.01, 0.16,
            [(1, 1), (1.594, 0.45), (2.136, 0.3), (2.296, 0.2), (2.653, 0.12)],
            [(2200, 0.8, 0.005, 1.2), (900, 0.7, 0.004, 0.5)], 0.3),
        new("ket", "small head, short and damped", 300, 0.06, 0.015, 0.15,
            [(1, 1), (1.594, 0.3), (2.296, 0.15)],
            [(1500, 0.9, 0.004, 0.5)], 0.3),
        new("pang", "small head, open ring", 330, 0.05, 0.03, 0.55,
            [(1, 1), (1.594, 0.35), (2.136, 0.25), (2.296, 0.2), (2.653, 0.1)],
            [(2500, 1.0, 0.003, 0.8)], 0.8),
    ];

    public static IEnumerable<SampleRecipe> Samples() =>
        Strokes.Select(s => new SampleRecipe(
            $"gendang_{s.Name}.ogg",
            $"kendang stroke {s.Name}: {s.Description}",
            $"{s.F} Hz falling from +{s.Drop * 100:0}%; modes {string.Join(", ", s.Modes.Select(m => m.Ratio.ToString("0.###")))}; T60 {s.Ring} s",
            () => Render(s)));

    private static float[] Render(Stroke s)
    {
        var rng = Forge.Seeded(s.Name);
        var buf = Forge.Buffer(s.Seconds);
        // Higher modes of a membrane die faster.
        var modes = s.Modes.Select(m => new Partial(m.Ratio, m.Amp, s.Ring / Math.Sqrt(m.Ratio)));
        Forge.AddModes(buf, s.F, modes, new Glide(s.Drop, s.DropTau));
        foreach (var n in s.Noise)
        {
            Forge.AddNoise(buf, rng, n.Hz, n.Q, n.Decay, n.Amp);
        }
        Finisher.Finish(buf, -2, Math.Min(0.25, s.Seconds / 3));
        return buf;
    }
}
