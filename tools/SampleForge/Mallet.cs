namespace SampleForge;

/// <summary>
/// How hard the striking end is. A hard mallet touches the bronze briefly and excites the high modes; a
/// padded one stays longer and excites only the low ones. The contact acts as a gentle low-pass on the modes'
/// starting amplitudes, relative to the fundamental's.
/// </summary>
internal sealed record Mallet(double CornerHz)
{
    public IEnumerable<Partial> Strike(double f0, IEnumerable<Partial> modes) =>
        modes.Select(p => p with { Amplitude = p.Amplitude * Weight(f0 * p.Ratio) / Weight(f0) });

    private double Weight(double hz) => 1 / (1 + hz / CornerHz * (hz / CornerHz));
}
