/*
 * Compares SongReader with the engine's JsonUtility on many small texts and reads real files with
 * one reused reader. Reference works out the expected song, or null for a text to be refused, so
 * the cases carry no expected values of their own. Describe turns both songs into a line of text
 * for comparison. A new case therefore needs only its text added to Texts.
 */
using System.Text;
using System.Text.Json;
using Tirtasona.Engine.Storage;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Songs;

/// <summary>The song reader must read every text exactly as the engine's JSON serializer does, and refuse what it refuses.</summary>
public sealed class SongReaderTests
{
    /// <summary>
    /// The first group varies layout, key order, unknown and repeated keys, nulls and escapes. The
    /// later ones try wrong types, odd casing, trailing content, comments, cut-off text and roots
    /// that are not objects. Whether each is read or refused is decided by Reference at run time,
    /// so a change in the serializer changes the expectation too.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        """{"Name":"Lagu","Instrument":2,"SystemPath":"/a/b.txt","Speed":1.5,"Sounds":[{"Id":1,"T":"0.500"},{"Id":12,"T":"1,250"}],"StopSounds":[{"Id":1,"T":"0.700"}]}""",
        "{\n  \"Name\": \"Indented\",\n  \"Sounds\": [\n    {\n      \"Id\": 3,\n      \"T\": \"2.000\"\n    }\n  ]\n}",
        """{"StopSounds":[],"Sounds":[{"T":"9.999","Id":4}],"Name":"urutan lain"}""",
        """{"Name":"Tambahan","IsDefault":true,"Extra":{"a":[1,{"b":null}]},"Sounds":[{"Id":1,"T":"0.100","X":[1]}]}""",
        """{"Name":null,"SystemPath":null,"Sounds":[{"Id":1,"T":null}]}""",
        """{"Name":"Dua kali","Name":"Yang kedua","Sounds":[{"Id":1,"T":"1.000"}],"Sounds":[]}""",
        """{"Name":"Lolos \u0041\"\\ \u00e9","Sounds":[{"Id":5,"T":"1\u002e250"}]}""",
        """{"Name":"Aneh","Speed":"NaN","Instrument":99}""",
        """{"Speed":"-Infinity"}""",
        """{"name":"huruf kecil","SOUNDS":[1]}""",
        """{}""",
        """{"Sounds":null}""",
        """{"StopSounds":[null]}""",
        """{"Sounds":[{"Id":1.5,"T":"0.000"}]}""",
        """{"Sounds":[{"Id":1,"T":1.0}]}""",
        """{"Name":5}""",
        """{"Instrument":"Bonang"}""",
        """{"Speed":null}""",
        """{"Name":"ekor"} {}""",
        """{"Name":"koma",}""",
        """{"Name":"komentar"} // x""",
        """{"Name":"putus","Sounds":[{"Id":""",
        """[1,2,3]""",
        """null""",
        """ "teks" """,
        "",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reads_a_text_as_the_engine_serializer_does(string text)
    {
        var expected = Reference(text);
        var read = new SongReader().Read(text, out var problem);

        if (expected == null)
        {
            Assert.Null(read);
            // A refusal must come with a reason, because the song list puts it into a warning.
            Assert.False(string.IsNullOrEmpty(problem));
            return;
        }
        Assert.Null(problem);
        Assert.Equal(Describe(expected), Describe(read!));
    }

    [Fact]
    public void A_byte_order_mark_is_skipped_and_one_reader_reads_a_long_file_then_a_short_one_cleanly()
    {
        var folder = Directory.CreateTempSubdirectory("tirtasona-reader-").FullName;
        try
        {
            var longSong = new Tutorial { Name = "Panjang" };
            for (var i = 0; i < 500; i++)
            {
                // Times run from 0 to 124.75 seconds and the ids cycle through 0 to 6.
                longSong.InsertSound(i % 7, SongTime.Format(i * 0.25f));
            }

            var longPath = Path.Combine(folder, "panjang.txt");
            var shortPath = Path.Combine(folder, "pendek.txt");
            // The encoding is given explicitly because File.WriteAllText writes no byte order mark
            // by default.
            File.WriteAllText(longPath, SongFiles.ToText(longSong), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            File.WriteAllText(shortPath, """{"Name":"Pendek","Sounds":[{"Id":2,"T":"0.125"}]}""");
            // One reader serves both files on purpose: the short one comes second, so notes or
            // bytes left over from the 500 would show up in its result.
            var reader = new SongReader();

            var first = reader.ReadFile(longPath, out var problem)!;
            Assert.Null(problem);
            Assert.Equal(Describe(longSong), Describe(first));
            var second = reader.ReadFile(shortPath, out problem)!;
            Assert.Null(problem);
            Assert.Equal([(2, "0.125")], second.Sounds.Select(n => (n.Id, n.T)));
            // A missing file is reported like a broken one, with null and a reason, and not by an
            // exception.
            Assert.Null(reader.ReadFile(Path.Combine(folder, "hilang.txt"), out problem));
            Assert.False(string.IsNullOrEmpty(problem));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>What the engine's serializer reads, with the song list's own checks; null where either refuses.</summary>
    private static Tutorial? Reference(string text)
    {
        Tutorial song;
        try
        {
            // Only JsonException counts as a refusal; any other exception escapes and fails the
            // test.
            song = JsonUtility.FromJson<Tutorial>(text);
        }
        catch (JsonException)
        {
            return null;
        }
        // The serializer accepts a null list or a null entry, but a song with either could not be
        // played through, so the expected answer becomes a refusal.
        if (song.Sounds == null || song.StopSounds == null || song.Sounds.Contains(null!) || song.StopSounds.Contains(null!))
        {
            return null;
        }

        // Null texts are not refused: name, path and note times become empty strings, and the
        // reader must do the same.
        song.Name ??= "";
        song.SystemPath ??= "";
        foreach (var node in song.Sounds.Concat(song.StopSounds))
        {
            node.T ??= "";
        }

        return song;
    }

    /// <summary>
    /// Comparing text covers every listed field at once and lets a NaN speed match another NaN. The
    /// instrument is printed as a number, so values outside the enum, such as 99, compare plainly.
    /// </summary>
    private static string Describe(Tutorial s) =>
        $"{s.Name}|{(int)s.Instrument}|{s.SystemPath}|{s.IsDefault}|{s.Speed}|" +
        string.Join(",", s.Sounds.Select(n => $"{n.Id}:{n.T}")) + "|" + string.Join(",", s.StopSounds.Select(n => $"{n.Id}:{n.T}"));
}
