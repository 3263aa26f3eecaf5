/*
 * Feeds broken, oversized and randomly altered MIDI bytes to MidiImport and checks both the
 * returned song and the Indonesian notice. The Refused table drives the refusal theory and also
 * supplies the seeds for the cutting and mutation test, so a row added there is exercised twice.
 * Separate tests cover the size, note and time caps, where the first refuses the file and the
 * other two shorten the song. Notices are compared as literal text, so rewording one in the
 * importer means changing it here too.
 */
using Tirtasona.Instruments;
using Tirtasona.Notation;

namespace Tirtasona.Game.Tests.Notation;

/// <summary>Damaged and hostile MIDI files: each refused with its reason or cut at a stated cap, none read halfway or left hanging.</summary>
public sealed class MidiDamageTests
{
    /// <summary>
    /// One complete note: delta 0, note-on for key 0x3C at velocity 0x40, then 0x60 (96) ticks
    /// later its note-off. It leaves a status byte in force, which the running status row depends
    /// on.
    /// </summary>
    private static readonly byte[] Note = [0x00, 0x90, 0x3C, 0x40, 0x60, 0x80, 0x3C, 0x00];

    /// <summary>
    /// Joins the chunks behind the header without checking them, so the header's track count and a
    /// chunk's stated length may disagree with what follows.
    /// </summary>
    private static byte[] File(byte[] header, params byte[][] chunks) => [.. header, .. chunks.SelectMany(c => c)];

    /// <summary>
    /// Each row is a case name, the file and the exact notice. The truncated chunk keeps 12 bytes,
    /// 8 of chunk header and 4 of body, while its length field still says 12. In the meta event row
    /// the first note is whole, but the meta event cancels its running status, so the later 0x3C
    /// 0x40 has no command. The endless delta sets the continuation bit in four bytes running, and
    /// four is the longest a MIDI variable-length number may be.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused() => new()
    {
        { "empty", [], "Ini bukan berkas MIDI, atau kepalanya terpotong." },
        { "not MIDI", "RIFF....WAVEfmt "u8.ToArray(), "Ini bukan berkas MIDI, atau kepalanya terpotong." },
        { "truncated header", MidiFiles.Header(1, 1)[..11], "Ini bukan berkas MIDI, atau kepalanya terpotong." },
        { "truncated chunk", File(MidiFiles.Header(0, 1), MidiFiles.Track([.. Note, .. MidiFiles.EndOfTrack])[..12]), "Berkas MIDI rusak: trek 1 lebih panjang dari sisa berkasnya." },
        { "track length past the end", File(MidiFiles.Header(0, 1), MidiFiles.Track([.. Note, .. MidiFiles.EndOfTrack], 0x7FFFFFFF)), "Berkas MIDI rusak: trek 1 lebih panjang dari sisa berkasnya." },
        { "fewer tracks than the header says", File(MidiFiles.Header(1, 3), MidiFiles.Track([.. Note, .. MidiFiles.EndOfTrack])), "Berkas MIDI terpotong: hanya ada 1 dari 3 trek." },
        { "running status with no status", File(MidiFiles.Header(0, 1), MidiFiles.Track([0x00, 0x3C, 0x40, .. MidiFiles.EndOfTrack])), "Berkas MIDI rusak di trek 1: ada data nada tanpa perintahnya (running status tanpa status)." },
        { "running status across a meta event", File(MidiFiles.Header(0, 1), MidiFiles.Track([.. Note, 0x00, 0xFF, 0x01, 0x01, 0x41, 0x00, 0x3C, 0x40, .. MidiFiles.EndOfTrack])), "Berkas MIDI rusak di trek 1: ada data nada tanpa perintahnya (running status tanpa status)." },
        { "tempo 0", File(MidiFiles.Header(0, 1), MidiFiles.Track([0x00, 0xFF, 0x51, 0x03, 0x00, 0x00, 0x00, .. Note, .. MidiFiles.EndOfTrack])), "Berkas MIDI rusak di trek 1: tempo 0 atau tempo yang tidak terbaca." },
        { "note cut short", File(MidiFiles.Header(0, 1), MidiFiles.Track([0x00, 0x90, 0x3C])), "Berkas MIDI rusak di trek 1: sebuah perintah nada terpotong." },
        { "meta longer than its track", File(MidiFiles.Header(0, 1), MidiFiles.Track([0x00, 0xFF, 0x03, 0x7F, 0x41])), "Berkas MIDI rusak di trek 1: sebuah keterangan lebih panjang dari treknya." },
        { "endless delta time", File(MidiFiles.Header(0, 1), MidiFiles.Track([0xFF, 0xFF, 0xFF, 0xFF, 0x7F, 0x90, 0x3C, 0x40])), "Berkas MIDI rusak di trek 1: sebuah jarak waktu terpotong." },
        { "format 2", File(MidiFiles.Header(2, 1), MidiFiles.Track([.. Note, .. MidiFiles.EndOfTrack])), "Berkas MIDI format 2 tidak didukung; hanya format 0 dan 1." },
        { "SMPTE time", File(MidiFiles.Header(0, 1, 0xE728), MidiFiles.Track([.. Note, .. MidiFiles.EndOfTrack])), "Berkas MIDI ini memakai waktu SMPTE, yang tidak didukung." },
        { "zero division", File(MidiFiles.Header(0, 1, 0), MidiFiles.Track([.. Note, .. MidiFiles.EndOfTrack])), "Berkas MIDI rusak: isi kepalanya tidak masuk akal." },
        { "no notes", File(MidiFiles.Header(0, 1), MidiFiles.Track(MidiFiles.EndOfTrack)), "Berkas MIDI ini tidak berisi nada." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_file_is_refused_with_its_reason(string what, byte[] file, string notice)
    {
        // The case name doubles as the song title here, which keeps the parameter in use and shows
        // the row in the test's name.
        Assert.Null(MidiImport.Read(file, GamelanType.Saron, false, -1, what, out var told));
        Assert.Equal(notice, told);
        // The track listing must give the same reason as the import, so a caller that only lists
        // tracks sees the same refusal.
        Assert.Equal(notice, MidiImport.ReadTracks(file).Problem);
    }

    // Not a theory row: the test runner copies every row's data into each case it lists, and six megabytes
    // copied that way took gigabytes.
    [Fact]
    public void A_file_of_a_million_notes_is_refused_by_its_size()
    {
        // ManyNotes spends six bytes a note, so this file is about 6 MB and well over the 1 MB
        // limit.
        var file = MidiFiles.ManyNotes(1_000_000);
        Assert.Null(MidiImport.Read(file, GamelanType.Saron, false, -1, "a million notes", out var told));
        Assert.Equal("Berkas MIDI terlalu besar: lebih dari 1 MB.", told);
        Assert.Equal(told, MidiImport.ReadTracks(file).Problem);
    }

    [Fact]
    public void A_file_with_more_notes_than_the_cap_is_imported_up_to_the_cap_and_says_so()
    {
        // At six bytes a note, 150,000 notes make about 900 KB. That stays under the size limit,
        // so the note cap is what acts and a shortened song comes back instead of null.
        var song = MidiImport.Read(MidiFiles.ManyNotes(150_000), GamelanType.Saron, false, -1, "", out var notice)!;
        Assert.Equal(MidiImport.MaxNotes, song.Sounds.Count);
        // Middle C lies below the saron: every kept note is folded, and only the kept ones are counted.
        Assert.Equal($"{MidiImport.MaxNotes} nada diimpor dari trek 1. {MidiImport.MaxNotes} nada dipindah oktafnya agar masuk jangkauan Saron. " +
            $"Lagu dipotong pada {MidiImport.MaxNotes} nada; {150_000 - MidiImport.MaxNotes} nada sisanya dibuang.", notice);
    }

    [Fact]
    public void Notes_after_the_time_cap_are_dropped_and_counted()
    {
        // A tick is a second at this division and the default tempo; the second note comes after two hours.
        byte[] body = [0x00, 0x90, 0x3C, 0x40, 0x01, 0x3C, 0x00, 0x83, 0xB8, 0x00, 0x3C, 0x40, 0x01, 0x3C, 0x00, .. MidiFiles.EndOfTrack];
        // Two ticks a quarter at the default 500,000 microseconds make a tick 0.25 s. The delta
        // 0x83 0xB8 0x00 decodes to 3 × 16384 + 56 × 128 = 56,320 ticks, about 14,080 s or 235
        // minutes, far past minute 60.
        var song = MidiImport.Read(File(MidiFiles.Header(0, 1, 2), MidiFiles.Track(body)), GamelanType.Saron, false, -1, "", out var notice)!;
        Assert.Single(song.Sounds);
        Assert.EndsWith("1 nada setelah menit ke-60 dibuang.", notice);
    }

    /// <summary>Every corpus file and two good ones, cut at every length and with bytes changed at random: the reader always answers.</summary>
    [Fact]
    public void The_reader_answers_every_cut_and_every_changed_byte_of_the_corpus()
    {
        // TheoryData rows are object arrays, so index 1 is the file. The length filter keeps the
        // work bounded, because a seed costs one read per byte of its length plus 400 more.
        var seeds = Refused().Select(row => (byte[])row[1]).Where(f => f.Length < 4096).ToList();
        // The two well-formed files give mutations a fair chance of still reading as a song, which
        // the final assertion needs.
        seeds.Add(MidiFiles.Written(1, 90, [60, 62, 64, 65, 67], [72, 74]));
        seeds.Add(MidiFiles.Export(MidiFiles.Song((0, "0.000"), (3, "0.500"), (7, "1.000")), GamelanType.Angklung, held: true));
        // The fixed seed repeats the same mutations on every run, so a failure can be reproduced.
        var random = new Random(20);
        var read = 0;
        foreach (var seed in seeds)
        {
            // Starts at the empty prefix and stops one byte short of the whole file.
            for (var cut = 0; cut < seed.Length; cut++)
            {
                Answer(seed[..cut]);
            }
            for (var round = 0; round < 400; round++)
            {
                var changed = (byte[])seed.Clone();
                // Draws one to three changes, since the upper bound of Next is exclusive. The
                // length test matters for the empty seed, where there is no byte to index.
                for (var k = random.Next(1, 4); k > 0 && changed.Length > 0; k--)
                {
                    changed[random.Next(changed.Length)] = (byte)random.Next(256);
                }
                Answer(changed);
            }
        }
        // Without at least one accepted file, the checks on songs inside Answer would have proved
        // nothing.
        Assert.True(read > 0, "no mutation read as a song");

        void Answer(byte[] file)
        {
            // An exception escaping Read fails the test, so returning at all is part of what is
            // checked. Both outcomes must carry a notice, whether a refusal or an import summary.
            var song = MidiImport.Read(file, GamelanType.Bonang, true, -1, "", out var notice);
            Assert.False(string.IsNullOrEmpty(notice));
            if (song != null)
            {
                read++;
                // The lower bound is 1 because a file without notes is refused, not returned as an
                // empty song.
                Assert.InRange(song.Sounds.Count, 1, MidiImport.MaxNotes);
                // The bonang has fourteen pieces, numbered 0 to 13, so even a damaged key or bend
                // must land on a real one.
                Assert.All(song.Sounds, n => Assert.InRange(n.Id, 0, 13));
            }
        }
    }
}
