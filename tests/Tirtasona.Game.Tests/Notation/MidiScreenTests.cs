/*
 * Drives the MIDI import dialog and the bar shown during playback through a simulated song screen.
 * Each test owns a SongScreen, clicks objects by name and reads their text back, so object names
 * and Indonesian messages are part of what is checked. One test sends a song out to a MIDI file
 * and back, one feeds hand-built files to the dialog, and one samples the bar during playback.
 * State carries over between the steps of a test, so their order matters.
 */
using Tirtasona.Engine.UI;
using Tirtasona.Game.Tests.Songs;
using Tirtasona.Instruments;
using Tirtasona.Notation;
using Tirtasona.Scenes.Notation;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Notation;

[Collection("GameHost")]
public sealed class MidiScreenTests
{
    private static string Status(SongScreen s) => s.Object("MidiImportStatus").GetComponent<Text>()!.Value;

    private static MidiImportDialog Dialog(SongScreen s) => s.Object("MidiImportMenu").GetComponent<MidiImportDialog>()!;

    /// <summary>
    /// The text has to be set before the click, which makes the dialog read it. A folder path gets
    /// listed; a file path gets chosen.
    /// </summary>
    private static void OpenPath(SongScreen s, string path)
    {
        s.Object("MidiPathInput").GetComponent<InputField>()!.Text = path;
        s.Click("OpenMidiPath");
    }

    [Fact]
    public void A_song_exported_from_its_edit_panel_is_listed_in_the_import_and_comes_back_as_a_new_song()
    {
        using var s = new SongScreen();
        var song = s.RecordAndSave("Rekaman", 2, 4, 5, 4);
        s.Manager.EditRecord(song);
        s.Click("ExportMidi");
        // The export takes its name from the song's own file, not from its title, so the expected
        // path is derived from SystemPath.
        var exported = Path.Combine(SongExport.ExportFolder(s.Game.Host.Folders.PersistentData), Path.GetFileNameWithoutExtension(song.SystemPath) + ".mid");
        Assert.True(File.Exists(exported));
        Assert.Equal("tersimpan sebagai berkas MIDI di folder Exports.", s.Object("ExportSaved").GetComponent<Text>()!.Value);
        s.Click("CloseExportNotice");

        s.Click("CloseRecordingEditMenu");
        s.Click("ImportMidi");
        Assert.True(s.Active("MidiImportMenu"));
        Assert.False(s.Active("TutorialMenu"));
        var row = Assert.Single(s.Object("MidiFileContent").Children);
        Assert.Equal(Path.GetFileName(exported), row.Find("Name")!.GetComponent<Text>()!.Value);
        row.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("Trek 2 · 4 nada · paling banyak nada", s.Object("MidiTrackText").GetComponent<Text>()!.Value);

        // Same name, same second: the import still gets a file of its own.
        s.Click("ConfirmImportMidi");
        Assert.False(s.Active("MidiImportMenu"));
        Assert.True(s.Active("TutorialMenu"));
        Assert.Contains("Notification: 4 nada diimpor dari trek 2.", s.Game.LogTexts);
        // Newest first: the import heads the user songs.
        var imported = s.Current.Tutorials.First(t => !t.IsDefault);
        Assert.Equal("Rekaman (2)", imported.Name);
        Assert.NotEqual(song.SystemPath, imported.SystemPath);
        Assert.Equal(song.Sounds.Select(n => n.Id), imported.Sounds.Select(n => n.Id));
        Assert.Equal(2, s.Files(GamelanType.Saron).Length);
    }

    [Fact]
    public void A_typed_path_chooses_a_file_tracks_can_be_stepped_and_a_damaged_file_is_refused_in_the_panel()
    {
        using var s = new SongScreen();
        // CreateDirectory returns the inner folder, so Parent is the folder to browse, with one
        // subfolder in it.
        var folder = Directory.CreateDirectory(Path.Combine(s.Game.Folder, "dari lain", "lagu")).Parent!.FullName;
        File.WriteAllBytes(Path.Combine(folder, "dua trek.mid"), MidiFiles.Written(1, 120, [74, 77], [81, 81, 81]));
        // After a delta time of 0 comes 0x3C, a data byte with no status byte before it to give it
        // a meaning, so the track cannot be read.
        File.WriteAllBytes(Path.Combine(folder, "rusak.mid"), [.. MidiFiles.Header(0, 1), .. MidiFiles.Track([0x00, 0x3C, 0x40])]);
        File.WriteAllText(Path.Combine(folder, "catatan.txt"), "bukan MIDI");
        s.Click("ImportMidi");

        OpenPath(s, folder);
        Assert.Equal(["lagu/", "dua trek.mid", "rusak.mid"], s.Object("MidiFileContent").Children.Select(r => r.Find("Name")!.GetComponent<Text>()!.Value));

        OpenPath(s, Path.Combine(folder, "rusak.mid"));
        var reason = Status(s);
        Assert.StartsWith("Berkas MIDI rusak di trek 1:", reason);
        Assert.False(s.Active("MidiTrackChoice"));
        // Confirming with the damaged file leaves its reason standing. Listing the folder again
        // drops that choice, so the next confirm asks for a file.
        s.Click("ConfirmImportMidi");
        Assert.Equal(reason, Status(s));
        OpenPath(s, folder);
        s.Click("ConfirmImportMidi");
        Assert.Equal("Pilih dulu sebuah berkas MIDI.", Status(s));

        OpenPath(s, Path.Combine(folder, "dua trek.mid"));
        // Track 2 is preselected, having three notes against two. Next wraps from 2 to 1 and then
        // returns to 2; Previous leads to track 1, whose notes 74 and 77 become pieces 0 and 2.
        Assert.Equal(2, Dialog(s).SelectedTrack);
        s.Click("NextMidiTrack");
        Assert.Equal(1, Dialog(s).SelectedTrack);
        s.Click("NextMidiTrack");
        Assert.Equal(2, Dialog(s).SelectedTrack);
        s.Click("PreviousMidiTrack");
        s.Click("ConfirmImportMidi");
        Assert.Equal([0, 2], s.Current.Tutorials.Last().Sounds.Select(n => n.Id));
        Assert.Equal("dua trek", s.Current.Tutorials.Last().Name);

        s.Click("ImportMidi");
        OpenPath(s, Path.Combine(folder, "tidak ada"));
        Assert.Equal("Folder atau berkas itu tidak ditemukan.", Status(s));
        // Going up leads to the parent of the folder browsed earlier, which shows that the failed
        // path did not become the current folder.
        s.Click("MidiFolderUp");
        Assert.Equal(Path.GetDirectoryName(folder), Dialog(s).Folder);
    }

    [Fact]
    public void The_bar_being_played_shows_above_the_instrument_with_its_note_marked()
    {
        using var s = new SongScreen();
        var song = NumberNotation.ToSong(NumberNotation.Parse("3 5 6 5 | 3 2 1 2", GamelanType.Saron).Beats, 120, GamelanType.Saron, false, "Latihan");
        s.Manager.SaveNewSong(song);
        var bar = s.Object("CurrentBar").GetComponent<NotationBarsView>()!;
        s.Game.Step();
        Assert.False(bar.Content!.ActiveInHierarchy);

        s.PressPlay(0);
        // A beat lasts 0.5 s and a bar 2 s. The waits add up to 0.3, 0.8 and 2.3 s: first beat,
        // second beat, then the first beat of the second bar. The last one ends at 5.3 s, past the
        // 4 s song.
        s.Game.Wait(0.3f);
        Assert.True(bar.Content!.ActiveInHierarchy);
        Assert.Equal(["3", "5", "6", "5"], bar.Cells.Select(c => c.Digit.Value));
        Assert.Equal(0, bar.PlayingCell);
        s.Game.Wait(0.5f);
        Assert.Equal(1, bar.PlayingCell);
        s.Game.Wait(1.5f);
        Assert.Equal(["3", "2", "1", "2"], bar.Cells.Select(c => c.Digit.Value));
        Assert.Equal(0, bar.PlayingCell);

        s.Game.Wait(3);
        Assert.False(bar.Content!.ActiveInHierarchy);
    }
}
