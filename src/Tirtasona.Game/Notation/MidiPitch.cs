namespace Tirtasona.Notation;

/// <summary>Pitches in cents above MIDI note 0, and the way between them, MIDI notes with pitch bends, and an instrument's pieces.</summary>
public static class MidiPitch
{
    /// <summary>The pitch bend range every exported channel is set to, and every imported one is read with: ±2 semitones.</summary>
    public const int BendRangeCents = 200;

    public const int BendCentre = 8192;

    /// <summary>A pitch that lies this far outside an instrument's pieces is folded by octaves into their range.</summary>
    public const double FoldMarginCents = 50;

    public static double Cents(double hz) => 6900 + 1200 * Math.Log2(hz / 440);

    /// <summary>The nearest MIDI note and the 14-bit bend that makes it the exact pitch.</summary>
    public static (int Note, int Bend) ToMidi(double cents)
    {
        var note = (int)Math.Clamp(Math.Round(cents / 100), 0, 127);
        var bend = (int)Math.Round(BendCentre + (cents - note * 100) / BendRangeCents * BendCentre);
        return (note, Math.Clamp(bend, 0, 16383));
    }

    public static double FromMidi(int note, int bend) => note * 100 + (double)(bend - BendCentre) / BendCentre * BendRangeCents;

    /// <summary>
    /// The piece of the nearest pitch. A pitch outside the pieces' range (by more than the margin) may move by whole
    /// octaves to the piece it comes nearest to; the result says how many octaves it moved and how far, in cents,
    /// the piece lies from the moved pitch.
    /// </summary>
    public static (int Piece, int Octaves, double Off) Nearest(double cents, double[] pieceCents)
    {
        var low = pieceCents.Min();
        var high = pieceCents.Max();
        var (piece, off) = NearestAt(cents, pieceCents);
        var octaves = 0;
        if (cents >= low - FoldMarginCents && cents <= high + FoldMarginCents)
        {
            return (piece, 0, off);
        }

        var from = (int)Math.Ceiling((low - 1200 - cents) / 1200);
        var to = (int)Math.Floor((high + 1200 - cents) / 1200);
        for (var k = from; k <= to; k++)
        {
            var (p, o) = NearestAt(cents + 1200 * k, pieceCents);
            if (o < off - 1e-9 || (Math.Abs(o - off) <= 1e-9 && Math.Abs(k) < Math.Abs(octaves)))
            {
                (piece, off, octaves) = (p, o, k);
            }
        }
        return (piece, octaves, off);
    }

    private static (int Piece, double Off) NearestAt(double cents, double[] pieceCents)
    {
        var best = 0;
        for (var p = 1; p < pieceCents.Length; p++)
        {
            if (Math.Abs(pieceCents[p] - cents) < Math.Abs(pieceCents[best] - cents))
            {
                best = p;
            }
        }
        return (best, Math.Abs(pieceCents[best] - cents));
    }
}
