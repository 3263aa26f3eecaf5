using System.Globalization;
using System.Text;
using Tirtasona.Instruments;
using Tirtasona.Songs;

namespace Tirtasona.Notation;

/// <summary>
/// Melodies in number notation: a digit per note in the instrument's own numbering, "." or "-" for a beat of rest,
/// "|" as a bar line that is only read past, "'" touching the digit after it for the high octave, or right after a
/// digit (and not touching another digit) for the low octave. Every note or rest takes one beat.
/// </summary>
public static class NumberNotation
{
    public const int Rest = -1;
    public const int BeatsPerBar = 4;
    public const int MaxBeats = 2000;
    public const int DefaultTempo = 120;
    public const int MinTempo = 30;
    public const int MaxTempo = 300;

    /// <summary>On instruments that sound while held, a written note is held for this share of its beat, so a repeat is heard.</summary>
    public const double HeldShare = 0.9;

    public const char OctaveMark = '\'';

    public static NotationParse Parse(string text, GamelanType kind)
    {
        var beats = new List<int>();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (char.IsWhiteSpace(c) || c == '|')
            {
                i++;
                continue;
            }
            if (c == '.' || c == '-')
            {
                beats.Add(Rest);
                i++;
            }
            else if (ReadNote(text, ref i, kind, out var piece) is { } error)
            {
                return new NotationParse(beats, error);
            }
            else
            {
                beats.Add(piece);
            }
            if (beats.Count > MaxBeats)
            {
                return new NotationParse(beats, new(i, $"Kolom {i}: lagu terlalu panjang, paling banyak {MaxBeats} ketukan."));
            }
        }
        return beats.Any(b => b != Rest)
            ? new NotationParse(beats, null)
            : new NotationParse(beats, new(0, "Belum ada nada. Tulis angka nada, misalnya 3 5 6 5 | 3 2 1 2."));
    }

    /// <summary>The beats written back in the grammar, four to a bar: "3 5 6 5 | 3 2 1 2".</summary>
    public static string Format(IReadOnlyList<int> beats, GamelanType kind)
    {
        var notes = NotationScale.Notes(kind);
        var text = new StringBuilder(beats.Count * 3);
        for (var k = 0; k < beats.Count; k++)
        {
            if (k > 0)
            {
                text.Append(k % BeatsPerBar == 0 ? " | " : " ");
            }
            text.Append(beats[k] >= 0 && beats[k] < notes.Length ? Write(notes[beats[k]]) : ".");
        }
        return text.ToString();
    }

    /// <summary>One note as written: "3", "'1" (high) or "6'" (low).</summary>
    public static string Write(NotationNote note) => note.Octave switch
    {
        > 0 => OctaveMark + Digit(note),
        < 0 => Digit(note) + OctaveMark,
        _ => Digit(note),
    };

    /// <summary>The tempo field's beats per minute; an empty field means the default.</summary>
    public static bool TryParseTempo(string text, out int bpm, out NotationError? error)
    {
        error = null;
        bpm = DefaultTempo;
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }

        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out bpm) && bpm >= MinTempo && bpm <= MaxTempo)
        {
            return true;
        }

        error = new(0, $"Tempo harus bilangan bulat {MinTempo} sampai {MaxTempo} ketukan per menit.");
        return false;
    }

    /// <summary>
    /// The melody as an ordinary user song of the kind: beat k starts at k × 60 / bpm seconds; on held
    /// instruments each note also stops within its beat.
    /// </summary>
    public static Tutorial ToSong(IReadOnlyList<int> beats, int bpm, GamelanType kind, bool held, string name)
    {
        var song = new Tutorial { Name = name, Instrument = kind, IsDefault = false };
        var beat = 60.0 / bpm;
        for (var k = 0; k < beats.Count; k++)
        {
            if (beats[k] == Rest)
            {
                continue;
            }

            song.InsertSound(beats[k], SongTime.Format((float)(k * beat)));
            if (held)
            {
                song.InsertStopSound(beats[k], SongTime.Format((float)((k + HeldShare) * beat)));
            }
        }
        return song;
    }

    private static NotationError? ReadNote(string text, ref int i, GamelanType kind, out int piece)
    {
        piece = Rest;
        var octave = 0;
        var markColumn = 0;
        if (IsMark(text[i]))
        {
            if (i + 1 < text.Length && IsMark(text[i + 1]))
            {
                return new(i + 2, $"Kolom {i + 2}: satu nada hanya boleh bertanda ' satu kali.");
            }
            if (i + 1 >= text.Length || !char.IsAsciiDigit(text[i + 1]))
            {
                return new(i + 1, $"Kolom {i + 1}: tanda ' harus menempel pada angka nada.");
            }

            octave = 1;
            markColumn = i + 1;
            i++;
        }
        var c = text[i];
        if (!char.IsAsciiDigit(c))
        {
            return new(i + 1, $"Kolom {i + 1}: tanda \"{c}\" tidak dikenal. Tulis angka nada, . atau - untuk jeda, | untuk garis birama, ' untuk oktaf.");
        }

        var digit = c - '0';
        var digitColumn = i + 1;
        i++;
        // A mark touching the next digit belongs to that digit; otherwise it lowers this one.
        if (i < text.Length && IsMark(text[i]) && !(i + 1 < text.Length && char.IsAsciiDigit(text[i + 1])))
        {
            if (octave == 1)
            {
                return new(i + 1, $"Kolom {i + 1}: satu nada tidak bisa bertanda oktaf tinggi dan rendah sekaligus.");
            }
            if (i + 1 < text.Length && IsMark(text[i + 1]))
            {
                return new(i + 2, $"Kolom {i + 2}: satu nada hanya boleh bertanda ' satu kali.");
            }

            octave = -1;
            markColumn = i + 1;
            i++;
        }
        piece = NotationScale.Piece(kind, digit, octave);
        if (piece >= 0)
        {
            return null;
        }

        var highest = NotationScale.HighestDigit(kind);
        if (digit < 1 || digit > highest)
        {
            return new(digitColumn, $"Kolom {digitColumn}: {kind} tidak punya nada {digit}; nadanya 1 sampai {highest}.");
        }

        var register = octave > 0 ? "tinggi" : "rendah";
        return new(markColumn, $"Kolom {markColumn}: {kind} tidak punya nada {digit} di oktaf {register}.");
    }

    private static bool IsMark(char c) => c == OctaveMark || c == '’';

    private static string Digit(NotationNote note) => note.Digit.ToString(CultureInfo.InvariantCulture);
}
