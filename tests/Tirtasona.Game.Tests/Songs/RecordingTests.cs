/*
 * Follows a recording from the record button to the song file, through a SongScreen whose touches
 * stand for the player. ToggleRecord starts and ends a recording; ending one with notes leaves it
 * pending in RecordedTutorial with the save panel open, and SaveRecord writes it out under the
 * typed name. The tests also cover the ways out of that path: no network, no notes, an empty name,
 * a switch of instrument and a failed write. Times in a recording come from the game's clock,
 * which a test moves with Wait.
 */
using System.Text.Json;
using Tirtasona.Engine.Platform;
using Tirtasona.Instruments;
using Tirtasona.Scenes.Songs;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Songs;

/// <summary>
/// In the same collection as the other tests on the game host, so xUnit does not run them in
/// parallel.
/// </summary>
[Collection("GameHost")]
public sealed class RecordingTests
{
    /// <summary>
    /// 754 seconds are 12 minutes and 34 seconds. Minutes do not roll over into hours, so 3600
    /// gives 60:00.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(4, "0:04")]
    [InlineData(59, "0:59")]
    [InlineData(60, "1:00")]
    [InlineData(65, "1:05")]
    [InlineData(70, "1:10")]
    [InlineData(754, "12:34")]
    [InlineData(3600, "60:00")]
    public void The_timer_text_shows_minutes_and_two_digit_seconds(int seconds, string text) =>
        Assert.Equal(text, GamelanManager.GetRecordTime(seconds));

    [Fact]
    public void A_saron_recording_is_saved_as_one_song_file_and_listed_after_the_built_in_songs()
    {
        using var s = new SongScreen();
        s.OpenWithBuiltIn(0, SongScreen.SongText("Lancaran", (1, "0.500")));
        s.Manager.ToggleRecord();
        Assert.Same(s.Manager.Recording_On_Sprite, s.Manager.RecordingIcon!.Sprite);
        // The waits put the touches at 0.5, 0.75 and 1.75 seconds after the start of the
        // recording; the saved times below must match these.
        s.Game.Wait(0.5f);
        s.Touch(0);
        s.Game.Wait(0.25f);
        s.Touch(2);
        s.Game.Wait(1);
        s.Touch(4);
        s.Manager.ToggleRecord();
        Assert.True(s.Active("RecordingSaveMenu"));
        Assert.Same(s.Manager.Recording_Off_Sprite, s.Manager.RecordingIcon.Sprite);
        Assert.Equal([0, 2, 4], s.Played());

        s.Manager.RecordNameInput!.Text = "Lagu Pagi";
        s.Manager.SaveRecord();
        Assert.Contains("Notification: Lagu \"Lagu Pagi\" disimpan.", s.Game.LogTexts);

        var file = Assert.Single(s.Files(GamelanType.Saron));
        // The whole name is compared, so the numbers after the song's name have to come out the
        // same on each run.
        Assert.Equal("Lagu Pagi_2021_3_5_9_7_3.txt", Path.GetFileName(file));
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        var root = json.RootElement;
        // The order of the properties counts too, since the two lists are compared item by item.
        Assert.Equal(["Name", "Instrument", "SystemPath", "Speed", "Sounds", "StopSounds"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(file, root.GetProperty("SystemPath").GetString());
        Assert.Equal(1, root.GetProperty("Speed").GetDouble());
        var notes = root.GetProperty("Sounds").EnumerateArray().Select(n => (n.GetProperty("Id").GetInt32(), n.GetProperty("T").GetString())).ToList();
        // SongTime.Format makes the expected texts, so the check holds for whatever text form the
        // songs use.
        Assert.Equal([(0, SongTime.Format(0.5f)), (2, SongTime.Format(0.75f)), (4, SongTime.Format(1.75f))], notes);
        Assert.Empty(root.GetProperty("StopSounds").EnumerateArray());

        Assert.False(s.Active("RecordingSaveMenu"));
        Assert.Null(s.Manager.RecordedTutorial);
        Assert.Equal("", s.Manager.RecordNameInput.Text);
        Assert.Equal(["Lancaran", "Lagu Pagi"], Enumerable.Range(0, s.Rows.Count).Select(s.RowTitle));
        // The built-in song comes first and cannot be edited; the recorded one can.
        Assert.False(s.Rows[0].GetChild(TutorialSlotTemplate.Row.EditButton).ActiveSelf);
        Assert.True(s.Rows[1].GetChild(TutorialSlotTemplate.Row.EditButton).ActiveSelf);
        Assert.True(s.Manager.TutorialButton!.ActiveSelf);
    }

    [Fact]
    public void Without_a_network_recording_does_not_start_and_logs_nothing()
    {
        using var s = new SongScreen(PlatformKind.Android, reachable: false);
        s.Manager.ToggleRecord();
        Assert.True(s.Active("RecordNoConnectionMenu"));
        Assert.False(s.Manager.RecordingTutorial);
        Assert.Null(s.Manager.RecordedTutorial);
        Assert.Same(s.Manager.Recording_Off_Sprite, s.Manager.RecordingIcon!.Sprite);
        // The start event must not be logged for a recording that was refused; the next test shows
        // it for one that starts.
        Assert.DoesNotContain("event Recording_Start", s.Recorded.Calls);
    }

    [Fact]
    public void A_recording_without_notes_shows_the_empty_panel_and_keeps_nothing()
    {
        using var s = new SongScreen(PlatformKind.Android);
        s.Manager.ToggleRecord();
        Assert.Contains("event Recording_Start", s.Recorded.Calls);
        // Time passes but nothing is touched, so it is the lack of notes, not a short recording,
        // that leads to the empty panel.
        s.Game.Wait(2);
        s.Manager.ToggleRecord();
        Assert.True(s.Active("RecordEmptyMenu"));
        Assert.False(s.Active("RecordingSaveMenu"));
        Assert.Null(s.Manager.RecordedTutorial);
        Assert.Empty(s.Files(GamelanType.Saron));
    }

    [Fact]
    public void The_clock_starts_at_zero_and_the_timer_runs_only_while_recording()
    {
        using var s = new SongScreen();
        s.Manager.ToggleRecord();
        // Touched before any time passes, so the note's time must be exactly zero.
        s.Touch(3);
        s.Game.Wait(65.2f);
        // 65.2 seconds show as 1:05: the fraction is dropped.
        Assert.Equal("1:05", s.Manager.RecordingTimer!.Value);
        Assert.True(s.Active("RecordingIndicator"));
        Assert.True(s.Object("RecordingIndicator").GetChild(0).ActiveSelf);
        s.Manager.ToggleRecord();
        // The timer and the indicator follow in the next frame, so one step is needed before
        // looking at them.
        s.Game.Step();
        Assert.Equal("", s.Manager.RecordingTimer.Value);
        Assert.False(s.Object("RecordingIndicator").GetChild(0).ActiveSelf);
        Assert.Equal(SongTime.Format(0), Assert.Single(s.Manager.RecordedTutorial!.Sounds).T);
    }

    [Fact]
    public void Saving_with_an_empty_name_tells_why_and_changes_nothing()
    {
        using var s = new SongScreen();
        s.Manager.ToggleRecord();
        s.Touch(1);
        s.Manager.ToggleRecord();
        // Kept to show that the failed save leaves the very same recording pending, ready for
        // another try.
        var pending = s.Manager.RecordedTutorial;
        s.Manager.SaveRecord();
        Assert.Same(pending, s.Manager.RecordedTutorial);
        Assert.True(s.Active("RecordingSaveMenu"));
        Assert.Empty(s.Files(GamelanType.Saron));
        Assert.Contains("Notification: " + GamelanManager.EmptySongNameText, s.Game.LogTexts);
    }

    [Fact]
    public void Switching_instruments_ends_the_recording_and_the_song_goes_to_the_recorded_instruments_folder()
    {
        using var s = new SongScreen();
        s.Manager.ToggleRecord();
        s.Touch(5);
        // The switch ends the recording by itself, with no second ToggleRecord, and opens the save
        // panel on the new instrument.
        s.Manager.NextGamelan();
        Assert.False(s.Manager.RecordingTutorial);
        Assert.Same(s.Manager.Recording_Off_Sprite, s.Manager.RecordingIcon!.Sprite);
        Assert.True(s.Active("RecordingSaveMenu"));
        Assert.Equal(GamelanType.Bonang, s.Current.Type);

        // The recording handlers are gone: a touch on the new instrument records nothing.
        s.Current.Pieces[0].OnMouseEnter.Invoke();
        s.Manager.RecordNameInput!.Text = "Dari Saron";
        s.Manager.SaveRecord();
        Assert.Single(s.Files(GamelanType.Saron));
        Assert.Empty(s.Files(GamelanType.Bonang));
        // One note with id 5 proves that the touch on the bonang did not slip into the saron's
        // recording.
        Assert.Equal(5, Assert.Single(JsonUtilityRead(s.Files(GamelanType.Saron)[0]).Sounds).Id);
    }

    [Fact]
    public void Saving_a_recording_that_a_switch_to_the_angklung_ended_keeps_the_song_list_button_hidden()
    {
        using var s = new SongScreen();
        // The angklung gets a song of its own, so an empty list cannot be the reason why its
        // button is hidden.
        s.Manager.Gamelans[3].DefaultTutorials = [new TextAsset("song", SongScreen.SongText("Angklung", (1, "0.500")))];
        s.Manager.OpenGamelan(2);
        s.Manager.ToggleRecord();
        s.Touch(1);
        s.Manager.NextGamelan();
        Assert.Equal(GamelanType.Angklung, s.Current.Type);
        Assert.True(s.Current.HasTutorial);
        Assert.False(s.Object("TutorialButton").ActiveSelf);

        s.Manager.RecordNameInput!.Text = "Dari Gendang";
        s.Manager.SaveRecord();
        Assert.Single(s.Files(GamelanType.Gendang));
        // Saving refreshes the song list, and that must not show the button again on an instrument
        // that hides it.
        Assert.False(s.Object("TutorialButton").ActiveSelf);
    }

    [Fact]
    public void A_song_that_cannot_be_written_stays_pending_with_the_panel_open()
    {
        using var s = new SongScreen();
        s.Manager.ToggleRecord();
        s.Touch(1);
        s.Manager.ToggleRecord();
        // A file where the instrument folder should be makes every write into it fail.
        Directory.Delete(s.Folder(GamelanType.Saron));
        // The delete above works on an empty folder alone, which it is because nothing has been
        // saved yet.
        File.WriteAllText(s.Folder(GamelanType.Saron), "");
        s.Manager.RecordNameInput!.Text = "Lagu";
        s.Manager.SaveRecord();
        Assert.NotNull(s.Manager.RecordedTutorial);
        // The typed name must not stick to the pending song after the failure; it stays in the
        // input field for the next try.
        Assert.Equal("", s.Manager.RecordedTutorial!.Name);
        Assert.True(s.Active("RecordingSaveMenu"));
        Assert.Equal("Lagu", s.Manager.RecordNameInput.Text);
        Assert.Contains(s.Game.LogTexts, l => l.Contains("could not be written", StringComparison.Ordinal));
    }

    /// <summary>
    /// Drops the reason for a failed read: a bad file gives null, and the calling test then fails
    /// on it.
    /// </summary>
    private static Tutorial JsonUtilityRead(string path) => SongFiles.Read(File.ReadAllText(path), out _)!;
}
