/*
 * Checks that SongCache spares SongFiles.LoadAll from reading unchanged song files again without
 * hiding a change. One cache is handed to several loads of a folder that the test alters in
 * between. Object identity tells a cached song from one read anew.
 */
using Tirtasona.Engine.Platform;
using Tirtasona.Instruments;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Songs;

[Collection("GameHost")]
public sealed class SongCacheTests
{
    /// <summary>
    /// The default time and "0.750" are equally long, so a song's text can change while the file's
    /// length stays the same.
    /// </summary>
    private static string Text(string name, string time = "0.500") => SongScreen.SongText(name, (1, time));

    [Fact]
    public void An_unchanged_file_is_not_read_again_and_every_change_to_the_folder_shows()
    {
        using var game = new TestGame();
        var folder = SongFiles.InstrumentFolder(game.Folder, GamelanType.Saron);
        Directory.CreateDirectory(folder);
        // This local function hides the File class, hence the full System.IO.File names in this
        // test.
        string File(string name) => Path.Combine(folder, name);
        System.IO.File.WriteAllText(File("a.txt"), Text("Satu"));
        System.IO.File.WriteAllText(File("b.txt"), Text("Dua"));
        System.IO.File.WriteAllText(File("c.txt"), Text("Tiga"));
        var cache = new SongCache();
        var first = SongFiles.LoadAll([], folder, cache).ToDictionary(t => t.Name);

        System.IO.File.WriteAllText(File("b.txt"), Text("Dua diubah"));
        // Same length, written at another time: only the time tells this change.
        System.IO.File.WriteAllText(File("c.txt"), Text("Tiga", "0.750"));
        // Moved five seconds on, because two quick writes could otherwise end up with the same
        // time stamp.
        System.IO.File.SetLastWriteTimeUtc(File("c.txt"), System.IO.File.GetLastWriteTimeUtc(File("c.txt")).AddSeconds(5));
        System.IO.File.Move(File("a.txt"), File("a2.txt"));
        System.IO.File.WriteAllText(File("d.txt"), Text("Empat"));
        var second = SongFiles.LoadAll([], folder, cache).ToDictionary(t => t.Name);

        Assert.Equal(["Dua diubah", "Empat", "Satu", "Tiga"], second.Keys.Order());
        // A renamed file has the same content and length, but its song must carry the new path.
        Assert.Equal(File("a2.txt"), second["Satu"].SystemPath);
        Assert.Equal("0.750", second["Tiga"].Sounds.Single().T);
        Assert.NotSame(first["Tiga"], second["Tiga"]);

        var third = SongFiles.LoadAll([], folder, cache);
        // Nothing changed since the second load, so the same objects must come back.
        Assert.All(third, t => Assert.Same(second[t.Name], t));
    }

    [Fact]
    public void A_file_damaged_after_it_was_read_is_skipped_with_a_warning_each_time_until_it_reads_again()
    {
        using var game = new TestGame();
        var folder = SongFiles.InstrumentFolder(game.Folder, GamelanType.Saron);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "a.txt");
        File.WriteAllText(path, Text("Satu"));
        var cache = new SongCache();
        Assert.Single(SongFiles.LoadAll([], folder, cache));

        File.WriteAllText(path, "{\"Name\":");
        Assert.Empty(SongFiles.LoadAll([], folder, cache));
        // Loaded twice without a change: the failure must be reported again, not remembered in
        // silence, hence two warnings below.
        Assert.Empty(SongFiles.LoadAll([], folder, cache));
        Assert.Equal(2, game.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith($"Song file {path} skipped")));

        File.WriteAllText(path, Text("Satu lagi"));
        Assert.Equal("Satu lagi", SongFiles.LoadAll([], folder, cache).Single().Name);
    }
}
