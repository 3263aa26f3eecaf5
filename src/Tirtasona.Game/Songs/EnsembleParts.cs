using System.Globalization;
using Tirtasona.Instruments;
using Tirtasona.Notation;

namespace Tirtasona.Songs;

/// <summary>
/// The parts that gamelan practice gives the other instruments of a Saron melody, so that a room of four can play a
/// piece together. The melody is read on its beat grid (<see cref="SongNotation"/>): each beat slot's first note is the
/// melody's note there, a group of four beats is a phrase.
/// <list type="bullet">
/// <item>Bonang, "mipil": the melody's notes in pairs, each pair picked out twice as fast — a b a b — from the first note
/// of the pair to half a beat past the second, on the Bonang's upper row, whose numbers are the Saron's.</item>
/// <item>Gong: the last note of each phrase; gong ageng on every fourth phrase and on the last one, kempul between.</item>
/// <item>Gendang: every beat from the first note to the last; dhah where the gong strikes, otherwise tak on the first and
/// third beat of each group of four and dlong on the second and fourth.</item>
/// </list>
/// </summary>
public static class EnsembleParts
{
    public const int PhraseBeats = 4;
    public const int GongAgengEvery = 4;

    /// <summary>The instruments a Saron melody gets parts for.</summary>
    public static readonly GamelanType[] Derived = [GamelanType.Bonang, GamelanType.Gendang, GamelanType.Gong];

    public const int GongAgeng = 0;
    public const int Kempul = 2;
    public static readonly int Dlong = NotationScale.Piece(GamelanType.Gendang, 1, 0);
    public static readonly int Dhah = NotationScale.Piece(GamelanType.Gendang, 2, 0);
    public static readonly int Tak = NotationScale.Piece(GamelanType.Gendang, 4, 0);

    /// <summary>The file a built-in melody's part is saved in, in the part's instrument's song folder: after the instrument's own songs.</summary>
    public static string FileName(string melodyFile) => "ansambel_" + melodyFile;

    /// <summary>What a derived part is called: the melody's name and the word for an ensemble part.</summary>
    public static string PartName(string melody) => melody + " (Ansambel)";

    /// <summary>The part for one instrument; null for an instrument the rules give nothing, or a melody that is not the Saron's.</summary>
    public static Tutorial? Part(Tutorial melody, GamelanType instrument)
    {
        if (melody.Instrument != GamelanType.Saron)
        {
            return null;
        }
        var grid = SongNotation.Of(melody);
        if (grid.Slots.Count == 0)
        {
            return null;
        }
        var notes = instrument switch
        {
            GamelanType.Bonang => Bonang(grid),
            GamelanType.Gendang => Gendang(grid),
            GamelanType.Gong => Gong(grid),
            _ => null,
        };
        if (notes == null)
        {
            return null;
        }
        var part = new Tutorial { Name = PartName(melody.Name), Instrument = instrument, Speed = melody.Speed, IsDefault = melody.IsDefault };
        foreach (var (time, piece) in notes.OrderBy(n => n.Time))
        {
            part.InsertSound(piece, time.ToString("F3", CultureInfo.InvariantCulture));
        }
        return part;
    }

    private static int Digit(SongNotation.Slot slot) => slot.Pieces[0] + 1;

    private static List<(double Time, int Piece)> Bonang(SongNotation grid)
    {
        var notes = new List<(double, int)>();
        var slots = grid.Slots;
        for (var i = 0; i < slots.Count; i += 2)
        {
            var a = NotationScale.Piece(GamelanType.Bonang, Digit(slots[i]), 0);
            if (i + 1 == slots.Count)
            {
                notes.Add((slots[i].Time, a));
                break;
            }
            var b = NotationScale.Piece(GamelanType.Bonang, Digit(slots[i + 1]), 0);
            var (first, second) = (slots[i].Time, slots[i + 1].Time);
            notes.Add((first, a));
            notes.Add((first + (second - first) / 2, b));
            notes.Add((second, a));
            notes.Add((second + grid.Beat / 2, b));
        }
        return notes;
    }

    /// <summary>The gong strokes by beat: each phrase's last note, and which gong it is.</summary>
    private static Dictionary<int, (double Time, int Piece)> GongStrokes(SongNotation grid)
    {
        var lastOfPhrase = grid.Slots.GroupBy(s => s.Beat / PhraseBeats).Select(g => g.Last()).ToList();
        var strokes = new Dictionary<int, (double, int)>();
        foreach (var slot in lastOfPhrase)
        {
            var phrase = slot.Beat / PhraseBeats;
            var ageng = (phrase + 1) % GongAgengEvery == 0 || slot == lastOfPhrase[^1];
            strokes[slot.Beat] = (slot.Time, ageng ? GongAgeng : Kempul);
        }
        return strokes;
    }

    private static List<(double Time, int Piece)> Gong(SongNotation grid) => [.. GongStrokes(grid).Values];

    private static List<(double Time, int Piece)> Gendang(SongNotation grid)
    {
        var strokes = GongStrokes(grid);
        var notes = new List<(double, int)>();
        for (var beat = 0; beat <= grid.Slots[^1].Beat; beat++)
        {
            var time = grid.At(beat)?.Time ?? grid.Start + beat * grid.Beat;
            notes.Add((time, strokes.ContainsKey(beat) ? Dhah : beat % 2 == 0 ? Tak : Dlong));
        }
        return notes;
    }
}
