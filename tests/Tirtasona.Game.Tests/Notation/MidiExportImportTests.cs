/*
 * Checks that songs survive the trip through MidiExport and MidiImport, and that files from
 * NAudio's writer land on the right pieces. The round trips compare piece numbers exactly and
 * times within a small tolerance, because ticks round them. One test reads the export with NAudio
 * instead of the importer, so an error shared by both sides cannot hide there. The remaining tests
 * pin down nearest-piece mapping, octave folding, track choice and note stops.
 */
using NAudio.Midi;
using Tirtasona.Instruments;
using Tirtasona.Notation;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Notation;

public sealed class MidiExportImportTests
{
    /// <summary>
    /// Notes are written as time:piece, so "0.517:4" is piece 4 at 0.517 s. The bonang row spaces
    /// its notes 0.261 s apart, putting piece 13 at 3.393 s.
    /// </summary>
    public static TheoryData<GamelanType, bool, string[]> Songs() => new()
    {
        // Played by hand: uneven times, a chord, a long pause.
        { GamelanType.Saron, false, ["0.123:2", "0.517:4", "1.004:5", "1.004:0", "1.498:6", "7.891:3", "8.002:1"] },
        // Every piece of the bonang, so channels run past the drum channel.
        { GamelanType.Bonang, false, [.. Enumerable.Range(0, 14).Select(p => $"{0.25 * p + 0.011 * p:0.000}:{p}")] },
        // A slow written melody: its tempo is outside the written range, its times still come back.
        { GamelanType.Gong, false, ["0.000:0", "2.000:1", "4.000:2", "6.000:3", "14.000:0"] },
        { GamelanType.Karinding, false, ["0.001:2", "0.050:1", "0.099:0", "0.163:1"] },
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_song_exported_and_imported_again_has_the_same_notes_within_a_millisecond(GamelanType kind, bool held, string[] notes)
    {
        // Swaps the halves of each entry, since Song takes the piece first and the time second.
        var song = MidiFiles.Song([.. notes.Select(n => (int.Parse(n.Split(':')[1]), n.Split(':')[0]))]);
        // A track of -1 leaves the choice to the importer, which takes the one with the most
        // notes.
        var back = MidiImport.Read(MidiFiles.Export(song, kind, held), kind, held, -1, "Uji", out var notice)!;

        Assert.NotNull(back);
        // Sorting by time and then piece makes chords comparable: the saron row lists piece 5
        // before piece 0 at 1.004 s, and their order after import is not what is tested.
        var expected = song.Sounds.Select(n => (n.Id, Time: SongTime.ParseOrZero(n.T))).OrderBy(n => n.Time).ThenBy(n => n.Id).ToList();
        var actual = back.Sounds.Select(n => (n.Id, Time: SongTime.ParseOrZero(n.T))).OrderBy(n => n.Time).ThenBy(n => n.Id).ToList();
        // Also proves the counts equal, which Zip below would not, as it stops at the shorter
        // list.
        Assert.Equal(expected.Select(n => n.Id), actual.Select(n => n.Id));
        Assert.All(expected.Zip(actual), p => Assert.InRange(p.Second.Time - p.First.Time, -0.001, 0.001));
        // The notes are in the second track because the first holds the tempo and title. With no
        // further sentence in the notice, no note was folded or replaced by a neighbour.
        Assert.Equal($"{notes.Length} nada diimpor dari trek 2.", notice);
    }

    [Fact]
    public void Held_notes_come_back_with_their_stops()
    {
        var song = NumberNotation.ToSong([0, 7, -1, 3, 3], 100, GamelanType.Angklung, held: true, "Uji");
        var back = MidiImport.Read(MidiFiles.Export(song, GamelanType.Angklung, held: true), GamelanType.Angklung, true, -1, "Uji", out _)!;

        Assert.Equal(song.Sounds.Select(n => n.Id), back.Sounds.Select(n => n.Id));
        Assert.Equal(song.StopSounds.Select(n => n.Id), back.StopSounds.Select(n => n.Id));
        // Stops are allowed 1.5 ms, a little more than the 1 ms given to note starts.
        Assert.All(song.StopSounds.Zip(back.StopSounds), p =>
            Assert.InRange(SongTime.ParseOrZero(p.Second.T) - SongTime.ParseOrZero(p.First.T), -0.0015, 0.0015));
    }

    [Fact]
    public void The_export_is_format_1_at_the_songs_tempo_with_each_piece_bent_to_its_exact_pitch()
    {
        var song = NumberNotation.ToSong([0, 1, 2, 3, 4, 5, 6, -1, 6], 120, GamelanType.Saron, false, "Latihan");
        // Strict checking makes NAudio throw on a malformed file, so the parse is itself a check.
        var midi = new MidiFile(new MemoryStream(MidiFiles.Export(song, GamelanType.Saron)), strictChecking: true);

        Assert.Equal(1, midi.FileFormat);
        Assert.Equal(2, midi.Tracks);
        // 60,000,000 microseconds a minute divided by 120 beats gives 500,000.
        Assert.Equal(500_000, midi.Events[0].OfType<TempoEvent>().Single().MicrosecondsPerQuarterNote);
        Assert.Equal("Latihan", midi.Events[0].OfType<TextEvent>().First().Text);
        // ToDictionary throws on a repeated key, so this also requires no more than one bend per
        // channel.
        var bends = midi.Events[1].OfType<PitchWheelChangeEvent>().ToDictionary(e => e.Channel, e => e.Pitch);
        var tuning = PieceTuning.Hz(GamelanType.Saron);
        foreach (var on in midi.Events[1].OfType<NoteOnEvent>().Where(e => e.CommandCode == MidiCommandCode.NoteOn))
        {
            // NAudio counts channels from 1 and pieces count from 0. This direct mapping holds for
            // the saron's seven pieces, which end before the drum channel, 10.
            var piece = on.Channel - 1;
            // Key and bend together must give the piece's tuning within 0.1 cent; the key alone
            // could be tens of cents out.
            Assert.Equal(MidiPitch.Cents(tuning[piece]), MidiPitch.FromMidi(on.NoteNumber, bends[on.Channel]), 0.1);
            Assert.Equal(MidiExport.TicksPerQuarter, on.NoteLength);
        }
    }

    // Saron pieces lie near D5 (74, +20 cents), F5 (77, −22), G#5 (80, −38), A5 (81), A#5 (82, +10) and C6 (84, −34);
    // E5 (76) lies 61 cents above piece 1 and 78 below piece 2.
    [Fact]
    public void A_file_from_another_program_imports_on_the_nearest_pieces_folding_octaves_into_range()
    {
        var file = MidiFiles.Written(1, 100, [74, 77, 80, 81, 82, 84, 62, 98, 76]);
        var song = MidiImport.Read(file, GamelanType.Saron, false, -1, "Lain", out var notice)!;

        // Key 62 rises one octave and 98 falls two, both reaching 74 and piece 0. Key 76 goes to
        // piece 1, 61 cents away, and is the one reported as replaced, while 80 at 38 cents still
        // counts as in tune.
        Assert.Equal([0, 2, 3, 4, 5, 6, 0, 0, 1], song.Sounds.Select(n => n.Id));
        // At 100 beats a minute a quarter note lasts 0.6 s.
        Assert.Equal(Enumerable.Range(0, 9).Select(k => SongTime.Format(k * 0.6f)), song.Sounds.Select(n => n.T));
        Assert.Empty(song.StopSounds);
        Assert.Equal("9 nada diimpor dari trek 2. 2 nada dipindah oktafnya agar masuk jangkauan Saron. 1 nada tidak ada di laras Saron dan diganti nada terdekat.", notice);
    }

    [Fact]
    public void The_track_with_the_most_notes_is_taken_unless_another_is_chosen()
    {
        var file = MidiFiles.Written(1, 120, [74, 77], [81, 81, 81, 84], [74]);
        // Track 0 holds only the tempo, hence its count of 0. Indices here start at 0, though the
        // notices number tracks from 1.
        Assert.Equal([0, 2, 4, 1], MidiImport.ReadTracks(file).NoteCounts);
        Assert.Equal(2, MidiImport.ReadTracks(file).Busiest);

        // The same file gives different songs by track: -1 takes the four notes of index 2, 1
        // takes the shorter list, and 5 is past the four tracks and refused.
        Assert.Equal([4, 4, 4, 6], MidiImport.Read(file, GamelanType.Saron, false, -1, "", out _)!.Sounds.Select(n => n.Id));
        Assert.Equal([0, 2], MidiImport.Read(file, GamelanType.Saron, false, 1, "", out _)!.Sounds.Select(n => n.Id));
        Assert.Null(MidiImport.Read(file, GamelanType.Saron, false, 5, "", out var notice));
        Assert.Equal("Trek itu tidak ada di berkas ini.", notice);
    }

    [Fact]
    public void A_format_0_file_imports_and_notes_on_a_held_instrument_stop_at_their_note_offs()
    {
        var file = MidiFiles.Written(0, 60, [72, 74, 76, 84]);
        var song = MidiImport.Read(file, GamelanType.Angklung, true, -1, "", out _)!;
        Assert.Equal([0, 1, 2, 7], song.Sounds.Select(n => n.Id));
        // At 60 beats a minute notes start on whole seconds and last half a quarter, so stops fall
        // at 0.5 s and each second after. Replacing the comma keeps the comparison independent of
        // the decimal separator.
        Assert.Equal(["0.500", "1.500", "2.500", "3.500"], song.StopSounds.Select(n => n.T.Replace(',', '.')));
    }
}
