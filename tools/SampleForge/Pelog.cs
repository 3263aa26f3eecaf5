namespace SampleForge;

/// <summary>
/// The set's tuning: one pelog table from which every instrument tuned to the set takes its notes, so the
/// same note sounds the same on saron, bonang and kempul. The steps are the average pelog measured over
/// outstanding gamelan sets of Yogyakarta and Surakarta (see the README); its octave is stretched to 1206
/// cents, as bronze sets are. The saron barung's first bar, 594 Hz, is the set's reference.
/// </summary>
internal static class Pelog
{
    /// <summary>Notes 1 to 7, in cents above note 1.</summary>
    public static readonly double[] Cents = [0, 120, 258, 539, 675, 785, 943];

    /// <summary>Note 7 to the next note 1 is 263 cents: the octave is 1206 cents (ratio 2.007).</summary>
    public const double OctaveCents = 1206;

    /// <summary>Note 1 of the saron barung's octave (octave 0).</summary>
    public const double ReferenceHz = 594;

    public static double Hz(SetNote n) =>
        ReferenceHz * Math.Pow(2, (Cents[n.Note - 1] + n.Octave * OctaveCents) / 1200);
}

/// <summary>A note of the set: pelog note 1 to 7 in an octave counted from the saron barung's (0), lower ones negative.</summary>
internal readonly record struct SetNote(int Note, int Octave)
{
    public double Hz => Pelog.Hz(this);

    public override string ToString() => $"pelog {Note}, octave {Octave:+0;-0;0}";
}
