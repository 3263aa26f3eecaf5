/*
 * Drives the song list as a player would: record, save, play, rename, delete and open for
 * practice, through clicks on a SongScreen or calls to its GamelanManager. Each test then compares
 * up to three things that must agree: the rows on screen, the songs of the current instrument and
 * the files in its folder. Panel checks follow which dialog is open, and the tests of failed or
 * cancelled actions check that nothing is lost on the way. Opening a song for practice passes it
 * through the static TutorialMigrate.Main, which the practice scene outlives the list to read.
 */
using Tirtasona.App;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.UI;
using Tirtasona.Instruments;
using Tirtasona.Scenes.Songs;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Songs;

/// <summary>
/// The tests share static state such as GameData.Main and TutorialMigrate.Main, so this class must
/// not run beside another that uses the game host.
/// </summary>
[Collection("GameHost")]
public sealed class SongListTests
{
    [Fact]
    public void Rows_name_untitled_songs_and_offer_editing_and_export_only_for_user_songs()
    {
        using var s = new SongScreen();
        // The empty name has to show the placeholder title in its row.
        s.OpenWithBuiltIn(0, SongScreen.SongText("", (0, "0.100")), SongScreen.SongText("Gangsaran", (1, "0.100")));
        s.RecordAndSave("Milikku", 2);
        Assert.Equal(["TIDAK BERJUDUL", "Gangsaran", "Milikku"], Enumerable.Range(0, 3).Select(s.RowTitle));
        Assert.Equal([false, false, true], s.Rows.Select(r => r.GetChild(TutorialSlotTemplate.Row.EditButton).ActiveSelf));
        Assert.Equal([false, false, true], s.Rows.Select(r => r.Find(GamelanManager.RowExportButton)!.ActiveSelf));
        // Only the first five children are fixed in name and order; what follows them may change
        // freely.
        Assert.Equal(["Practice", "Title", "Info", "PlayIcon", "EditButton"], s.Rows[0].Children.Take(5).Select(c => c.Name));
    }

    [Fact]
    public void Rows_built_again_from_earlier_rows_show_and_act_on_their_new_songs_only()
    {
        using var s = new SongScreen();
        s.RecordAndSave("Milikku", 2);
        s.RecordAndSave("Keduaku", 3);
        // ToList keeps the row objects themselves, since s.Rows changes when another instrument
        // opens.
        var earlier = s.Rows.ToList();

        s.OpenWithBuiltIn(1, SongScreen.SongText("Bawaan", (4, "0.100")));
        // The row must be one of the earlier objects, which proves reuse; the rest of the test
        // looks for anything left over from its former song.
        Assert.Contains(s.Rows.Single(), earlier);
        Assert.Equal("Bawaan", s.RowTitle(0));
        Assert.False(s.Rows[0].GetChild(TutorialSlotTemplate.Row.EditButton).ActiveSelf);
        Assert.False(s.Rows[0].Find(GamelanManager.RowExportButton)!.ActiveSelf);
        s.PressPlay(0);
        // Long enough to pass the note at 0.100 seconds. A click handler left from the former song
        // would add a note besides 4.
        s.Game.Wait(0.3f);
        Assert.Equal([4], s.Played());

        s.Manager.OpenGamelan(0);
        Assert.Equal(["Keduaku", "Milikku"], Enumerable.Range(0, 2).Select(s.RowTitle));
        Assert.All(s.Rows, r => Assert.True(r.GetChild(TutorialSlotTemplate.Row.EditButton).ActiveSelf));
        // This row may be the one whose song was just playing, so its icon has to return to the
        // idle colour when it is filled again.
        Assert.Equal(s.Manager.TutorialPlayingSoundOff, s.RowIcon(0).Color);
        s.Rows[1].GetChild(TutorialSlotTemplate.Row.EditButton).GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("Milikku", s.Manager.CurrentEditTutorial?.Name);
    }

    [Fact]
    public void A_list_longer_than_its_panel_scrolls()
    {
        using var s = new SongScreen();
        s.OpenWithBuiltIn(0, Enumerable.Range(0, 8).Select(i => SongScreen.SongText("Lagu " + i, (0, "0.100"))).ToArray());
        s.Manager.TutorialMenu!.SetActive(true);
        // The list gets two frames after it becomes active, so its content is laid out before
        // MaxOffset is read.
        s.Game.Step(2);
        var list = s.Object("TutorialList").GetComponent<Tirtasona.Engine.UI.ScrollRect>()!;
        Assert.True(list.MaxOffset > 0);
        // A negative amount moves towards the end of the list, which raises Offset.
        list.OnScroll(-5);
        Assert.True(list.Offset > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_on_a_row_that_moves_scrolls_the_list_and_only_a_tap_opens_practice(bool moved)
    {
        using var s = new SongScreen();
        // Practice for the first instrument loads scene 2, so an empty scene is registered there;
        // with none, a tap would leave Main active and look the same as a drag.
        s.Game.Host.Scenes.Register(new SceneDefinition(2, "Tutorial_Saron", _ => { }));
        s.OpenWithBuiltIn(0, Enumerable.Range(0, 8).Select(i => SongScreen.SongText("Lagu " + i, (0, "0.100"))).ToArray());
        s.Manager.TutorialMenu!.SetActive(true);
        s.Game.Step(2);
        var list = s.Object("TutorialList").GetComponent<Tirtasona.Engine.UI.ScrollRect>()!;
        // Injected pointer events use window coordinates, so the row's world rectangle is
        // converted first. Both points are taken before the press, because the rows move during
        // the drag.
        var from = s.Game.Host.ToWindow(s.Rows[2].GetChild(TutorialSlotTemplate.Row.Practice).Rect.WorldRect).Center;
        var to = s.Game.Host.ToWindow(s.Rows[0].GetChild(TutorialSlotTemplate.Row.Practice).Rect.WorldRect).Center;

        s.Game.Host.Inject(new InputEvent(InputEventKind.PointerDown, Position: from));
        // Each event gets its own frame, so the press is handled before any movement arrives.
        s.Game.Step();
        if (moved)
        {
            s.Game.Host.Inject(new InputEvent(InputEventKind.PointerMove, Position: to));
            s.Game.Step();
        }
        // A drag from the third row to the first moves the content up. It ends on top of a
        // practice button too, and that release must not count as a tap.
        s.Game.Host.Inject(new InputEvent(InputEventKind.PointerUp, Position: moved ? to : from));
        s.Game.Step(2);

        Assert.Equal(moved ? "Main" : "Tutorial_Saron", s.Game.Host.Scenes.ActiveScene!.Name);
        Assert.Equal(moved, list.Offset > 0);
    }

    /// <summary>
    /// The clock does not advance between the saves, so all four ask for the same file name. The
    /// first keeps it and the later ones are numbered from 2.
    /// </summary>
    [Fact]
    public void Songs_saved_under_one_name_in_one_second_each_keep_their_own_file()
    {
        using var s = new SongScreen();
        for (var i = 0; i < 4; i++)
        {
            s.RecordAndSave("Lagu", i);
        }

        Assert.Equal(["Lagu_2021_3_5_9_7_3 (2).txt", "Lagu_2021_3_5_9_7_3 (3).txt", "Lagu_2021_3_5_9_7_3 (4).txt", "Lagu_2021_3_5_9_7_3.txt"],
            s.Files(GamelanType.Saron).Select(Path.GetFileName).Order());
        // The distinct notes prove that no save wrote over an earlier one.
        Assert.Equal([0, 1, 2, 3], s.Current.Tutorials.Select(t => t.Sounds.Single().Id).Order());
    }

    [Fact]
    public void A_rename_to_the_name_of_another_song_asks_first_and_never_replaces_its_file()
    {
        using var s = new SongScreen();
        var first = s.RecordAndSave("Satu", 1);
        var second = s.RecordAndSave("Dua", 2);
        // Kept so the first song's file can be read at the end and shown to hold its own note, 1,
        // rather than the renamed song's 2.
        var firstPath = first.SystemPath;

        s.Manager.EditRecord(second);
        s.Manager.RecordEditNameInput!.Text = "Satu";
        s.Click("FinishEditRecord");
        Assert.True(s.Active("ConfirmRenameMenu"));
        // The song keeps its old name until the question is answered, so cancelling has nothing to
        // undo.
        Assert.Equal("Dua", second.Name);
        // One dialog shows at a time: the edit panel and its backdrop stay open beneath, unseen.
        var edit = s.Object("RecordingEditMenu");
        // An object without a CanvasGroup counts as fully visible. Active alone would not do here,
        // because the covered panel stays active and is only made transparent.
        float Seen(SceneObject o) => o.GetComponent<CanvasGroup>()?.Alpha ?? 1;
        Assert.Equal((0f, 0f), (Seen(edit), Seen(edit.GetComponent<Menu>()!.Backdrop!)));
        s.Click("CancelRename");
        Assert.False(s.Active("ConfirmRenameMenu"));
        Assert.True(s.Active("RecordingEditMenu"));
        Assert.Equal((1f, 1f), (Seen(edit), Seen(edit.GetComponent<Menu>()!.Backdrop!)));

        // Cancelling does not count as consent: the same click has to ask once more before the
        // rename can be confirmed.
        s.Click("FinishEditRecord");
        s.Click("ConfirmRename");
        Assert.False(s.Active("RecordingEditMenu"));
        // Two songs may share a name; it is their files that must stay apart.
        Assert.Equal(["Satu", "Satu"], s.Current.Tutorials.Select(t => t.Name));
        Assert.Equal(2, s.Files(GamelanType.Saron).Length);
        Assert.Equal(1, Assert.Single(SongFiles.Read(File.ReadAllText(firstPath), out _)!.Sounds).Id);
    }

    [Fact]
    public void Renaming_keeps_notes_and_place_and_replaces_the_file_by_one_new_file()
    {
        using var s = new SongScreen();
        s.OpenWithBuiltIn(0, SongScreen.SongText("Gangsaran", (1, "0.100")));
        var first = s.RecordAndSave("Satu", 1, 2);
        s.RecordAndSave("Dua", 3);
        // Read before the rename, because SystemPath then points to the new file.
        var oldPath = first.SystemPath;
        // Newest first: "Dua" above "Satu".
        var notes = first.Sounds.Select(n => (n.Id, n.T)).ToList();

        // Row 0 is the built-in song and row 1 the newer "Dua", so "Satu" is at 2. It must still
        // be there after the rename.
        s.Rows[2].GetChild(TutorialSlotTemplate.Row.EditButton).GetComponent<Tirtasona.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.True(s.Active("RecordingEditMenu"));
        Assert.False(s.Active("TutorialMenu"));
        Assert.Equal("Satu", s.Manager.RecordEditNameInput!.Text);
        s.Manager.RecordEditNameInput.Text = "Satu/Baru";
        s.Click("FinishEditRecord");

        Assert.False(File.Exists(oldPath));
        var files = s.Files(GamelanType.Saron).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(["Dua_2021_3_5_9_7_3.txt", "Satu_Baru_2021_3_5_9_7_3.txt"], files);
        // Read from disk rather than from memory, to show that the new file has both the new name
        // and the untouched notes.
        var written = SongFiles.Read(File.ReadAllText(s.Current.Tutorials[2].SystemPath), out _)!;
        Assert.Equal("Satu/Baru", written.Name);
        Assert.Equal(notes, written.Sounds.Select(n => (n.Id, n.T)));
        Assert.Equal(["Gangsaran", "Dua", "Satu/Baru"], Enumerable.Range(0, 3).Select(s.RowTitle));
        Assert.Null(s.Manager.CurrentEditTutorial);
        Assert.False(s.Active("RecordingEditMenu"));
        Assert.True(s.Active("TutorialMenu"));

        // The same name within the same second is the same file: it is written over, not deleted.
        var second = s.Current.Tutorials[1];
        s.Manager.EditRecord(second);
        s.Manager.FinishEditRecord();
        Assert.True(File.Exists(second.SystemPath));
    }

    [Fact]
    public void An_empty_new_name_leaves_the_song_and_its_file_alone()
    {
        using var s = new SongScreen();
        var song = s.RecordAndSave("Satu", 1);
        s.Manager.EditRecord(song);
        s.Manager.RecordEditNameInput!.Text = "";
        s.Manager.FinishEditRecord();
        // The edit stays open on the same song, so an empty name is refused rather than treated as
        // a finished edit.
        Assert.Same(song, s.Manager.CurrentEditTutorial);
        Assert.Equal("Satu", song.Name);
        Assert.True(File.Exists(song.SystemPath));
    }

    [Fact]
    public void Deleting_the_only_user_song_removes_its_file_and_row()
    {
        using var s = new SongScreen();
        var song = s.RecordAndSave("Satu", 1);
        Assert.Single(s.Rows);
        s.Manager.EditRecord(song);
        // The question replaces the edit panel, and the file is removed only by the second click.
        s.Click("AskDeleteRecord");
        Assert.True(s.Active("ConfirmDeleteMenu"));
        Assert.False(s.Active("RecordingEditMenu"));
        s.Click("DeleteRecord");
        Assert.Empty(s.Files(GamelanType.Saron));
        Assert.Empty(s.Rows);
        Assert.Null(s.Manager.CurrentEditTutorial);
        // A completed deletion also requests an interstitial, seen in the recorded calls.
        Assert.Contains("interstitial", s.Recorded.Calls);
    }

    [Fact]
    public void The_confirmation_words_a_deletion_and_a_discard_each_its_own_way()
    {
        using var s = new SongScreen();
        // Looks up a part of the dialog by name and reads the first Text inside it, so the same
        // call serves plain texts and button captions.
        string Shown(string name) => s.Object("ConfirmDeleteMenu").Find(name)!.GetComponentInChildren<Text>()!.Value;
        var song = s.RecordAndSave("Satu", 1);
        s.Manager.EditRecord(song);
        s.Click("AskDeleteRecord");
        Assert.Equal((ConfirmDeleteWording.DeleteTitle, ConfirmDeleteWording.DeleteText, "Hapus"), (Shown("Title"), Shown("Message"), Shown("DeleteRecord")));
        // Both panels are closed in turn, back to the list, so that the recording below starts
        // with no edit open.
        s.Click("OnCancelRemoveRecord");
        s.Click("CancelEditRecord");

        // Starting, touching one key and stopping leaves an unsaved recording, which opens the
        // save panel with its discard button. The same dialog object is then reused with other
        // words.
        s.Manager.ToggleRecord();
        s.Touch(1);
        s.Manager.ToggleRecord();
        s.Click("DiscardRecord");
        Assert.Equal((ConfirmDeleteWording.DiscardTitle, ConfirmDeleteWording.DiscardText, "Buang"), (Shown("Title"), Shown("Message"), Shown("DeleteRecord")));
        // "Dihapus" means deleted, which would be wrong for a recording that was never saved.
        Assert.DoesNotContain("dihapus", Shown("Message"));
    }

    [Theory]
    [InlineData("delete")]
    [InlineData("rename")]
    public void A_file_that_cannot_be_removed_is_told_in_a_toast_and_the_list_stays_true_to_the_folder(string change)
    {
        using var s = new SongScreen();
        var song = s.RecordAndSave("Lama", 1);
        // Replaces the manager's delete step, so the failure occurs without depending on file
        // permissions.
        s.Manager.DeleteFile = _ => throw new IOException("Device or resource busy");
        s.Manager.EditRecord(song);
        if (change == "delete")
        {
            s.Manager.DeleteRecord();
        }
        else
        {
            s.Manager.RecordEditNameInput!.Text = "Baru";
            s.Manager.FinishEditRecord();
        }

        var toast = change == "delete" ? GamelanManager.DeleteFailedText : GamelanManager.OldFileKeptText;
        Assert.Contains("Notification: " + toast, s.Game.LogTexts);
        // A failed delete leaves the one song listed. A rename writes the new file before removing
        // the old one, so when the removal fails both files exist and both must be listed.
        string[] expected = change == "delete" ? ["Lama"] : ["Baru", "Lama"];
        // The first pass checks the list as the failed change left it, the second as it is after
        // switching instruments and back. Both have to match the folder.
        for (var pass = 0; pass < 2; pass++)
        {
            Assert.Equal(expected, s.Rows.Select((_, i) => s.RowTitle(i)).Order());
            var paths = s.Current.Tutorials.Select(t => t.SystemPath).ToList();
            Assert.Equal(s.Files(GamelanType.Saron).Order(), paths.Order());
            Assert.All(s.Current.Tutorials, t => Assert.Equal(t.Name, SongFiles.Read(File.ReadAllText(t.SystemPath), out _)!.Name));
            // What an instrument switch or a restart would list.
            s.Manager.OpenGamelan(1);
            s.Manager.OpenGamelan(0);
        }
    }

    [Fact]
    public void Deleting_a_song_whose_file_is_already_gone_still_rebuilds_the_list()
    {
        using var s = new SongScreen();
        var song = s.RecordAndSave("Satu", 1);
        // The file disappears behind the manager's back; a missing file must count as deleted, or
        // the row could not be removed.
        File.Delete(song.SystemPath);
        s.Manager.EditRecord(song);
        s.Manager.DeleteRecord();
        Assert.Empty(s.Rows);
    }

    [Fact]
    public void Cancelling_a_discard_brings_the_save_panel_back_with_the_recording_pending()
    {
        using var s = new SongScreen();
        s.Manager.ToggleRecord();
        s.Touch(1);
        s.Manager.ToggleRecord();
        // The recording exists only in memory at this point, so losing this reference on cancel
        // would lose the player's work.
        var pending = s.Manager.RecordedTutorial;
        s.Click("DiscardRecord");
        Assert.True(s.Active("ConfirmDeleteMenu"));
        Assert.False(s.Active("RecordingSaveMenu"));
        s.Click("OnCancelRemoveRecord");
        Assert.True(s.Active("RecordingSaveMenu"));
        Assert.False(s.Active("ConfirmDeleteMenu"));
        Assert.Same(pending, s.Manager.RecordedTutorial);

        // Confirming this time clears the pending recording, and the empty folder shows that
        // nothing was written at any step.
        s.Click("DiscardRecord");
        s.Click("DeleteRecord");
        Assert.Null(s.Manager.RecordedTutorial);
        Assert.False(s.Active("RecordingSaveMenu"));
        Assert.Empty(s.Files(GamelanType.Saron));
    }

    [Fact]
    public void Cancelling_a_deletion_asked_from_the_edit_panel_reopens_the_edit_panel()
    {
        using var s = new SongScreen();
        var song = s.RecordAndSave("Satu", 1);
        s.Manager.EditRecord(song);
        s.Click("AskDeleteRecord");
        // The discard question uses this same button, so the manager has to remember which panel
        // asked in order to reopen the right one.
        s.Click("OnCancelRemoveRecord");
        Assert.True(s.Active("RecordingEditMenu"));
        Assert.True(File.Exists(song.SystemPath));
    }

    /// <summary>
    /// Positions 0 to 2 have practice scenes 2 to 4, and the position is stored as LastTutorialId.
    /// Position 4 has none, so the 7 set beforehand must survive.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2)]
    [InlineData(1, 1, 3)]
    [InlineData(2, 2, 4)]
    [InlineData(4, 7, null)]
    public void Opening_a_song_for_practice_hands_it_over_and_saves_the_settings(int position, int lastId, int? scene)
    {
        using var s = new SongScreen(PlatformKind.Android);
        GameData.Main.LastTutorialId = 7;
        var song = new Tutorial { Name = "Latihan" };
        s.Manager.OpenGamelan(position);
        s.Manager.StartTutorial(song);

        Assert.Same(song, TutorialMigrate.Main!.SelectedTutorial);
        Assert.Contains("event Tutorial_Start", s.Recorded.Calls);
        Assert.Equal(lastId, JsonUtilityStored(s).LastTutorialId);
        // The list offers practice, and its tempo, only where there is a practice track.
        Assert.Equal(scene != null ? GamelanManager.PracticeHint : GamelanManager.ListenHint, s.Object("Hint").GetComponent<Text>()!.Value);
        Assert.Equal(scene != null, s.Object("SpeedLabel").ActiveSelf);
        Assert.Equal(scene != null, s.Object("SpeedChoice").ActiveSelf);
        // With a null scene the text searched for shrinks to "practice scene ", which would match
        // a message for any number, so this case expects no such message at all.
        Assert.Equal(scene != null, s.Game.LogTexts.Any(l => l.Contains($"practice scene {scene}", StringComparison.Ordinal)));
        s.Game.Step();
        // No practice scene is registered in this test, so Main has to remain active even where a
        // scene number exists.
        Assert.Equal("Main", s.Game.Host.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_registered_practice_scene_is_loaded_and_one_hand_over_lives_across_returns()
    {
        using var s = new SongScreen();
        s.Game.Host.Scenes.Register(new SceneDefinition(3, "Tutorial_Bonang", _ => { }));
        var song = new Tutorial { Name = "Latihan" };
        s.Manager.OpenGamelan(1);
        s.Manager.StartTutorial(song);
        s.Game.Step(2);
        Assert.Equal("Tutorial_Bonang", s.Game.Host.Scenes.ActiveScene!.Name);
        Assert.Same(song, TutorialMigrate.Main!.SelectedTutorial);

        // Goes back to the scene with the list, where a second hand-over object could be created.
        s.Game.Host.Scenes.LoadScene(1);
        s.Game.Step(2);
        // Searches every loaded scene, since an object that survives scene changes need not belong
        // to the active one. Exactly one may remain, still holding the chosen song.
        var all = s.Game.Host.Scenes.LoadedScenes.SelectMany(sc => sc.AllObjects()).SelectMany(o => o.GetComponents<TutorialMigrate>()).ToList();
        Assert.Same(TutorialMigrate.Main, Assert.Single(all));
        Assert.Same(song, TutorialMigrate.Main!.SelectedTutorial);
    }

    /// <summary>
    /// Reads the settings from the stored preferences and not from GameData.Main, so a value that
    /// was changed but never saved does not pass.
    /// </summary>
    private static GameData JsonUtilityStored(SongScreen s) =>
        Tirtasona.Engine.Storage.JsonUtility.FromJson<GameData>(s.Game.Preferences.GetString(SceneDriver.SettingsKey)!);
}
