using Tirtasona.Instruments;

namespace Tirtasona.Notation;

/// <summary>
/// The pitch of every piece of every instrument, in piece order, from the same numbers the samples are
/// rendered from: the set's pelog for the bronze instruments, the angklung's diatonic tubes, the karinding's
/// lamella and the gendang's head tones. MIDI files map to and from pieces through this table.
/// </summary>
public static class PieceTuning
{
    /// <summary>Pelog notes 1 to 7 in cents above note 1.</summary>
    public static readonly double[] PelogCents = [0, 120, 258, 539, 675, 785, 943];

    /// <summary>The set's stretched octave, as bronze sets are tuned.</summary>
    public const double PelogOctaveCents = 1206;

    /// <summary>Note 1 of the saron's octave.</summary>
    public const double ReferenceHz = 594;

    private static readonly double[] Angklung = [523.25, 587.33, 659.26, 698.46, 783.99, 880.00, 987.77, 1046.50];
    private static readonly double[] Karinding = [98, 131, 175];
    private static readonly double[] Gendang = [72, 78, 118, 420, 300, 330];

    /// <summary>Pelog note 1 to 7 in an octave counted from the saron's (0), lower octaves negative.</summary>
    public static double Pelog(int note, int octave) =>
        ReferenceHz * Math.Pow(2, (PelogCents[note - 1] + octave * PelogOctaveCents) / 1200);

    /// <summary>The pieces' frequencies in Hz, in the instrument's piece order.</summary>
    public static double[] Hz(GamelanType kind) => kind switch
    {
        GamelanType.Saron => [.. Enumerable.Range(1, 7).Select(n => Pelog(n, 0))],
        GamelanType.Bonang => [.. Enumerable.Range(1, 7).Select(n => Pelog(n, -1)), .. Enumerable.Range(1, 7).Select(n => Pelog(n, 0))],
        GamelanType.Gendang => [.. Gendang],
        GamelanType.Angklung => [.. Angklung],
        GamelanType.Karinding => [.. Karinding],
        GamelanType.Gong => [Pelog(3, -4), Pelog(2, -3), Pelog(5, -2), Pelog(6, -2)],
        _ => [],
    };
}
