/*
 * Checks the number notation as pure functions, with no game host: text to beats, beats to song,
 * beats back to text, and tempo text to a number. A beat is the index of an instrument's piece, or
 * -1 for a rest, so the same digit can give different indexes on different instruments. Tables of
 * readings and errors feed two theories, and a round trip ties the parser and the formatter
 * together.
 */
using Tirtasona.Instruments;
using Tirtasona.Notation;

namespace Tirtasona.Game.Tests.Notation;

public sealed class NumberNotationTests
{
    [Fact]
    public void A_saron_melody_at_120_bpm_is_eight_notes_half_a_second_apart_on_its_pieces()
    {
        var parse = NumberNotation.Parse("3 5 6 5 | 3 2 1 2", GamelanType.Saron);
        Assert.True(parse.Ok, parse.Error?.Message);
        Assert.True(NumberNotation.TryParseTempo("", out var bpm, out _));
        var song = NumberNotation.ToSong(parse.Beats, bpm, GamelanType.Saron, held: false, "Latihan");

        Assert.Equal([2, 4, 5, 4, 2, 1, 0, 1], song.Sounds.Select(n => n.Id));
        Assert.Equal(Enumerable.Range(0, 8).Select(k => Tirtasona.Songs.SongTime.Format(k * 0.5f)), song.Sounds.Select(n => n.T));
        // Without held notes there is nothing to stop, so the stop list stays empty.
        Assert.Empty(song.StopSounds);
        Assert.Equal(GamelanType.Saron, song.Instrument);
    }

    /// <summary>
    /// Expected values are piece indexes counted from 0, with -1 for a rest. On the bonang a plain
    /// 1 is therefore 7 and a marked 1 is 0, while on the angklung a mark before the digit leads
    /// from 0 up to 7.
    /// </summary>
    public static TheoryData<string, GamelanType, int[]> Readings() => new()
    {
        // Rests of either kind take a beat; bars and spaces take none; digits may touch.
        { "1 . 2 - |3", GamelanType.Saron, [0, -1, 1, -1, 2] },
        { "3565 3212", GamelanType.Saron, [2, 4, 5, 4, 2, 1, 0, 1] },
        // The bonang's plain octave is its upper row, the saron's notes; a mark after a digit is its lower row.
        { "1 1' 7'", GamelanType.Bonang, [7, 0, 6] },
        // A mark touching the next digit raises that digit: here 7 is plain and 1 is high.
        { "7'1", GamelanType.Angklung, [6, 7] },
        { "’1 1", GamelanType.Angklung, [7, 0] },
        { "6 5 4 3 2 1", GamelanType.Gendang, [5, 4, 3, 2, 1, 0] },
        { "1 2 3 4", GamelanType.Gong, [0, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void Notes_rests_bars_and_octave_marks_read_as_beats(string text, GamelanType kind, int[] beats)
    {
        var parse = NumberNotation.Parse(text, kind);
        Assert.True(parse.Ok, parse.Error?.Message);
        Assert.Equal(beats, parse.Beats);
    }

    /// <summary>
    /// Columns count characters from 1, spaces and bars included: in "3 5 8 5" the 8 is at column
    /// 5. Column 0 means that the text as a whole holds no note. For a misplaced or doubled mark
    /// the column is that of the mark.
    /// </summary>
    public static TheoryData<string, GamelanType, int, string> Errors() => new()
    {
        { "3 5 8 5", GamelanType.Saron, 5, "Kolom 5: Saron tidak punya nada 8; nadanya 1 sampai 7." },
        { "0", GamelanType.Saron, 1, "Kolom 1: Saron tidak punya nada 0; nadanya 1 sampai 7." },
        { "1 2 x", GamelanType.Saron, 5, "Kolom 5: tanda \"x\" tidak dikenal." },
        { "1 '2", GamelanType.Saron, 3, "Kolom 3: Saron tidak punya nada 2 di oktaf tinggi." },
        { "1 2'", GamelanType.Saron, 4, "Kolom 4: Saron tidak punya nada 2 di oktaf rendah." },
        { "'1", GamelanType.Bonang, 1, "Kolom 1: Bonang tidak punya nada 1 di oktaf tinggi." },
        { "2 ' 3", GamelanType.Bonang, 3, "Kolom 3: tanda ' harus menempel pada angka nada." },
        { "''1", GamelanType.Angklung, 2, "Kolom 2: satu nada hanya boleh bertanda ' satu kali." },
        { "1''", GamelanType.Bonang, 3, "Kolom 3: satu nada hanya boleh bertanda ' satu kali." },
        { "'1'", GamelanType.Angklung, 3, "Kolom 3: satu nada tidak bisa bertanda oktaf tinggi dan rendah sekaligus." },
        { "5 6 7", GamelanType.Gendang, 5, "Kolom 5: Gendang tidak punya nada 7; nadanya 1 sampai 6." },
        { " . - |", GamelanType.Saron, 0, "Belum ada nada." },
        { "", GamelanType.Saron, 0, "Belum ada nada." },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_text_that_does_not_read_names_the_column_and_the_reason(string text, GamelanType kind, int column, string message)
    {
        var error = NumberNotation.Parse(text, kind).Error;
        Assert.NotNull(error);
        Assert.Equal(column, error.Value.Column);
        // The table may hold just the beginning of a message, so the comparison is by prefix.
        Assert.StartsWith(message, error.Value.Message);
    }

    [Fact]
    public void A_melody_longer_than_the_cap_is_refused_at_the_beat_past_it()
    {
        // With one character a beat, the column equals the beat number. Taking one character off
        // leaves exactly the cap, which must still be accepted.
        var text = string.Concat(Enumerable.Repeat("1", NumberNotation.MaxBeats + 1));
        var error = NumberNotation.Parse(text, GamelanType.Saron).Error;
        Assert.Equal(NumberNotation.MaxBeats + 1, error!.Value.Column);
        Assert.True(NumberNotation.Parse(text[1..], GamelanType.Saron).Ok);
    }

    [Theory]
    [InlineData(GamelanType.Saron)]
    [InlineData(GamelanType.Bonang)]
    [InlineData(GamelanType.Angklung)]
    [InlineData(GamelanType.Gong)]
    public void Written_back_beats_read_as_the_same_beats_four_to_a_bar(GamelanType kind)
    {
        var pieces = NotationScale.Notes(kind).Length;
        // A fixed seed keeps the beats the same from run to run on a given runtime.
        var random = new Random(5);
        // The upper bound of Next is exclusive, so values run from -1, a rest, to the last piece.
        var beats = Enumerable.Range(0, 37).Select(_ => random.Next(-1, pieces)).ToArray();
        // At least one note is needed, because a text of rests alone is refused as having no
        // notes.
        beats[0] = 0;
        var text = NumberNotation.Format(beats, kind);

        Assert.Equal(beats, NumberNotation.Parse(text, kind).Beats);
        // 37 beats at four to a bar fill nine bars and start a tenth, which takes nine bar lines.
        Assert.Equal(9, text.Count(c => c == '|'));
    }

    [Fact]
    public void The_formatter_writes_octave_marks_and_rests()
    {
        // On the bonang 7 to 13 are the plain digits, so 9 is written as 3, and 0 to 6 carry a
        // mark after the digit. The fifth beat opens a new bar.
        Assert.Equal("1 1' . 7' | 3", NumberNotation.Format([7, 0, -1, 6, 9], GamelanType.Bonang));
        Assert.Equal("'1 .", NumberNotation.Format([7, -1], GamelanType.Angklung));
    }

    /// <summary>
    /// 30 and 300 are the ends of the range and both are allowed; spaces around the number are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("", 120)]
    [InlineData(" 90 ", 90)]
    [InlineData("30", 30)]
    [InlineData("300", 300)]
    public void Tempo_reads_whole_beats_per_minute_and_empty_means_120(string text, int bpm)
    {
        Assert.True(NumberNotation.TryParseTempo(text, out var read, out var error));
        Assert.Null(error);
        Assert.Equal(bpm, read);
    }

    /// <summary>
    /// 29 and 301 lie one step outside the range. A sign, a fraction or a word is answered with the
    /// same message.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("29")]
    [InlineData("301")]
    [InlineData("-90")]
    [InlineData("12.5")]
    [InlineData("cepat")]
    public void A_tempo_outside_the_range_or_not_a_whole_number_is_refused(string text)
    {
        Assert.False(NumberNotation.TryParseTempo(text, out _, out var error));
        Assert.Equal("Tempo harus bilangan bulat 30 sampai 300 ketukan per menit.", error!.Value.Message);
    }

    [Fact]
    public void On_a_held_instrument_each_note_stops_within_its_beat()
    {
        // Beats last one second here, and each note stops 0.9 s after it starts. The repeated
        // piece 0 is thus released at 0.900, before it sounds again at 1.000. The rest at 2.000
        // adds neither a start nor a stop.
        var song = NumberNotation.ToSong([0, 0, -1, 7], 60, GamelanType.Angklung, held: true, "");
        Assert.Equal([("0.000", 0), ("1.000", 0), ("3.000", 7)], song.Sounds.Select(n => (n.T, n.Id)));
        Assert.Equal([("0.900", 0), ("1.900", 0), ("3.900", 7)], song.StopSounds.Select(n => (n.T, n.Id)));
    }
}
