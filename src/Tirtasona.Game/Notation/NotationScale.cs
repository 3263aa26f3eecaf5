using Tirtasona.Instruments;

namespace Tirtasona.Notation;

/// <summary>
/// How each instrument's pieces are written in number notation: a digit in the instrument's own numbering and
/// an octave (0 plain, 1 high, −1 low). The saron's bars and the bonang's upper row share the plain octave,
/// so a 3 is the same note on both; the bonang's lower row is the low octave, the angklung's last tube the high 1.
/// </summary>
public static class NotationScale
{
    /// <summary>The notation of each piece, in piece order.</summary>
    public static NotationNote[] Notes(GamelanType kind) => kind switch
    {
        GamelanType.Saron => Row(7, 0),
        GamelanType.Bonang => [.. Row(7, -1), .. Row(7, 0)],
        GamelanType.Gendang => Row(6, 0),
        GamelanType.Angklung => [.. Row(7, 0), new(1, 1)],
        GamelanType.Karinding => Row(3, 0),
        GamelanType.Gong => Row(4, 0),
        _ => [],
    };

    /// <summary>The piece written with this digit and octave, or −1 when the instrument has none.</summary>
    public static int Piece(GamelanType kind, int digit, int octave) => Array.IndexOf(Notes(kind), new NotationNote(digit, octave));

    /// <summary>The highest digit of the instrument's plain octave.</summary>
    public static int HighestDigit(GamelanType kind) => Notes(kind).Where(n => n.Octave == 0).Max(n => n.Digit);

    private static NotationNote[] Row(int count, int octave) => [.. Enumerable.Range(1, count).Select(d => new NotationNote(d, octave))];
}

/// <summary>One written note: its digit and its octave mark (1 high, −1 low, 0 none).</summary>
public readonly record struct NotationNote(int Digit, int Octave);
