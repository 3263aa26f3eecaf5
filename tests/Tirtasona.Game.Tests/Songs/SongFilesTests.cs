/*
 * Checks how songs are named, written, read back and listed, using real files in the folder of a
 * TestGame that each test disposes at its end. A song goes from a Tutorial through a path builder
 * (FilePath, NewSongPath or FilePathNow) to Write, and comes back through Read for one text or
 * LoadAll for built-in assets plus one instrument folder. The naming tests cover replaced
 * characters, the date stamp and limits on length. The listing tests put good and broken files
 * side by side and expect the broken ones to cost a warning, not the list.
 */
using System.Text.Json;
using Tirtasona.Engine.Platform;
using Tirtasona.Instruments;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Songs;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because FilePathNow is given neither folder nor time and takes both from state outside its
/// arguments.
/// </summary>
[Collection("GameHost")]
public sealed class SongFilesTests
{
    /// <summary>
    /// Single-digit parts make missing zero padding visible: the stamp is 2021_3_5_9_7_3. The last
    /// test expects this same stamp from FilePathNow, so the clock of TestGame has to stand at this
    /// moment.
    /// </summary>
    private static readonly DateTime When = new(2021, 3, 5, 9, 7, 3);

    [Fact]
    public void A_written_song_is_indented_json_with_the_keys_in_order_and_no_run_time_marker()
    {
        using var game = new TestGame();
        var song = new Tutorial { Name = "Lagu", Instrument = GamelanType.Bonang, IsDefault = false };
        song.InsertSound(3, "0.000");
        song.InsertSound(12, "1.250");
        song.InsertStopSound(3, "2.000");
        var path = SongFiles.FilePath(game.Folder, GamelanType.Bonang, song.Name, When);

        // The song's SystemPath is not set above, yet the file must contain it, so Write has to
        // store the path in the song before turning it into text.
        SongFiles.Write(song, path);

        var text = File.ReadAllText(path);
        Assert.Contains("\n", text);
        using var doc = JsonDocument.Parse(text);
        // Sequence equality checks order and count together, so an IsDefault key anywhere in the
        // object would fail here.
        Assert.Equal(["Name", "Instrument", "SystemPath", "Speed", "Sounds", "StopSounds"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["Id", "T"], doc.RootElement.GetProperty("Sounds")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("Instrument").ValueKind);
        Assert.Equal(path, doc.RootElement.GetProperty("SystemPath").GetString());
        Assert.Equal(1, doc.RootElement.GetProperty("Speed").GetSingle());

        var back = SongFiles.Read(text, out var problem)!;
        Assert.Null(problem);
        Assert.Equal(("Lagu", GamelanType.Bonang, path), (back.Name, back.Instrument, back.SystemPath));
        Assert.Equal([(3, "0.000"), (12, "1.250")], back.Sounds.Select(n => (n.Id, n.T)));
        Assert.Equal([(3, "2.000")], back.StopSounds.Select(n => (n.Id, n.T)));
    }

    /// <summary>
    /// Each forbidden character becomes one underscore, control characters such as the tab
    /// included. An empty name is allowed and leaves a file name that starts with the stamp's
    /// underscore.
    /// </summary>
    [Theory]
    [InlineData("Lagu", "Lagu_2021_3_5_9_7_3.txt")]
    [InlineData("Lagu/Baru", "Lagu_Baru_2021_3_5_9_7_3.txt")]
    [InlineData("a\\b:c*d?e\"f<g>h|i", "a_b_c_d_e_f_g_h_i_2021_3_5_9_7_3.txt")]
    [InlineData("tab\there", "tab_here_2021_3_5_9_7_3.txt")]
    [InlineData("", "_2021_3_5_9_7_3.txt")]
    public void File_names_carry_the_safe_name_and_the_unpadded_date(string name, string expected) =>
        Assert.Equal(expected, SongFiles.FileName(name, When));

    /// <summary>
    /// The names take 400, 198, 195, 200 and 361 bytes in UTF-8. In the last, each family is five
    /// code points joined into one visible character of 18 bytes, and the leading "a" shifts the
    /// boundaries to 1, 19, 37 and so on, so a cut at a round byte count would split one.
    /// </summary>
    public static TheoryData<string> LongNames() => new()
    {
        new string('x', 400),
        string.Concat(Enumerable.Repeat("漢", 66)),
        string.Concat(Enumerable.Repeat("ꦧ", 65)),
        string.Concat(Enumerable.Repeat("🎵", 50)),
        "a" + string.Concat(Enumerable.Repeat("👨‍👩‍👧", 20)),
    };

    [Theory]
    [MemberData(nameof(LongNames))]
    public void A_long_name_in_any_script_is_saved_whole_with_its_file_name_cut_between_characters(string name)
    {
        using var game = new TestGame();
        var song = new Tutorial { Name = name, IsDefault = false };
        var path = SongFiles.NewSongPath(game.Folder, GamelanType.Saron, name, When);

        SongFiles.Write(song, path);

        var file = Path.GetFileName(path);
        // Common Linux file systems limit a file name to 255 bytes, not characters, so the encoded
        // size is what counts.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(file) <= 255, file);
        // U+FFFD is what encoding puts in place of half a surrogate pair, so its presence would
        // show a cut through an emoji.
        Assert.DoesNotContain('\uFFFD', file);
        var stem = file[..file.IndexOf("_2021_", StringComparison.Ordinal)];
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(stem) <= SongFiles.MaxNameBytes);
        Assert.StartsWith(stem, name, StringComparison.Ordinal);
        // The parsed indexes are the starts of whole characters. The full length of the name is
        // not among them, so this also proves that the name was really shortened.
        Assert.True(System.Globalization.StringInfo.ParseCombiningCharacters(name).Contains(stem.Length), "cut inside a character");
        Assert.Equal(name, SongFiles.Read(File.ReadAllText(path), out _)!.Name);
        // The saved song must be alone in its folder, with no temporary or second file left beside
        // it.
        Assert.Equal([file], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// The lengths are UTF-16 units with a limit of 100. Sixty notes of 2 units are cut from 120 to
    /// 100; a family has 8 units, so twelve fit at 96 and a thirteenth would reach 104; three notes
    /// stay whole at 6.
    /// </summary>
    [Theory]
    [InlineData(100, "x", 100)]
    [InlineData(60, "🎵", 100)]
    [InlineData(40, "👨‍👩‍👧", 96)]
    [InlineData(3, "🎵", 6)]
    public void A_name_given_from_outside_is_cut_to_the_name_fields_limit_between_whole_characters(int repeat, string unit, int length)
    {
        var cut = SongFiles.ShortName(string.Concat(Enumerable.Repeat(unit, repeat)));
        Assert.Equal(length, cut.Length);
        Assert.True(System.Globalization.StringInfo.ParseCombiningCharacters(cut).All(i => i % unit.Length == 0));
    }

    [Fact]
    public void The_folder_set_up_makes_all_six_on_a_fresh_install_and_nothing_once_the_songs_folder_exists()
    {
        using var game = new TestGame();
        SongFiles.SetUpFolders(game.Folder);
        var saves = Path.Combine(game.Folder, "Saves");
        Assert.Equal(["Angklung", "Bonang", "Gendang", "Gong", "Karinding", "Saron"],
            Directory.GetDirectories(saves).Select(Path.GetFileName).Order());

        // One folder is removed while Saves itself stays, and the second call must not bring it
        // back: the check looks at the parent folder only.
        Directory.Delete(Path.Combine(saves, "Gong"));
        SongFiles.SetUpFolders(game.Folder);
        Assert.False(Directory.Exists(Path.Combine(saves, "Gong")));
    }

    [Fact]
    public void Built_in_songs_come_first_then_the_files_and_bad_ones_are_skipped_with_a_warning()
    {
        using var game = new TestGame();
        var folder = SongFiles.InstrumentFolder(game.Folder, GamelanType.Saron);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.txt"), """{"Name":"Satu","Sounds":[{"Id":1,"T":"0.500"}]}""");
        // Both IsDefault and SystemPath in this file are false claims. Loading must overrule them
        // with the file's real place and its standing as a user song.
        File.WriteAllText(Path.Combine(folder, "b.txt"), """{"Name":"Dua","IsDefault":true,"SystemPath":"/elsewhere","Sounds":[],"StopSounds":[]}""");
        File.WriteAllText(Path.Combine(folder, "c.txt"), """{"Name":"Tiga","Sounds":[{"Id":2,"T":"1.000"}],"Extra":5}""");
        File.WriteAllText(Path.Combine(folder, "rusak.txt"), """{"Name":"Rusak","Sounds":[{"Id":""");
        File.WriteAllText(Path.Combine(folder, "array.txt"), "[1, 2, 3]");
        File.WriteAllText(Path.Combine(folder, "holes.txt"), """{"Name":"Bolong","Sounds":[null]}""");
        File.WriteAllText(Path.Combine(folder, "notes.md"), "not a song");
        TextAsset[] builtIn = [new("x", """{"Name":"Bawaan 1"}"""), new("y", """{"Name":"Bawaan 2","Speed":2}"""), new("z", "{")];

        var songs = SongFiles.LoadAll(builtIn, folder);

        Assert.Equal(["Bawaan 1", "Bawaan 2"], songs.Take(2).Select(s => s.Name));
        Assert.All(songs.Take(2), s => Assert.True(s.IsDefault));
        Assert.Equal(2f, songs[1].Speed);
        var user = songs.Skip(2).ToList();
        Assert.Equal(["Dua", "Satu", "Tiga"], user.Select(s => s.Name).Order());
        Assert.All(user, s => Assert.False(s.IsDefault));
        Assert.All(user, s => Assert.Equal(folder, Path.GetDirectoryName(s.SystemPath)));
        Assert.Empty(user.Single(s => s.Name == "Satu").StopSounds);
        var warnings = game.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // Three broken files and the built-in "z" make four. The file notes.md adds no warning, so
        // it is passed over rather than tried and refused.
        Assert.Equal(4, warnings.Count);
        foreach (var bad in new[] { "rusak.txt", "array.txt", "holes.txt" })
        {
            Assert.Contains(warnings, w => w.StartsWith($"Song file {Path.Combine(folder, bad)} skipped"));
        }

        Assert.Contains(warnings, w => w.StartsWith("Built-in song z skipped"));
    }

    [Fact]
    public void A_missing_instrument_folder_lists_only_the_built_in_songs()
    {
        using var game = new TestGame();
        var songs = SongFiles.LoadAll([new("x", """{"Name":"Bawaan"}""")], SongFiles.InstrumentFolder(game.Folder, GamelanType.Gong));
        Assert.Equal(["Bawaan"], songs.Select(s => s.Name));
    }

    [Fact]
    public void A_song_named_with_a_slash_lands_in_its_folder_and_keeps_its_name()
    {
        using var game = new TestGame();
        SongFiles.SetUpFolders(game.Folder);
        var song = new Tutorial { Name = "AC/DC", Instrument = GamelanType.Gendang };
        song.InsertSound(0, "0.000");
        var folder = SongFiles.InstrumentFolder(game.Folder, GamelanType.Gendang);

        // A slash left in the path would point into a subfolder "AC" that does not exist. Only the
        // file name is altered; the name inside the file keeps its slash.
        SongFiles.Write(song, SongFiles.FilePathNow(song.Instrument, song.Name));

        Assert.Equal(["AC_DC_2021_3_5_9_7_3.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal("AC/DC", SongFiles.LoadAll([], folder).Single().Name);
    }
}
