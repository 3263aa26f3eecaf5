/*
 * Exercises the editor in which a song is typed as numbers, from the text fields through the
 * preview to the saved file. The Write helper opens the editor and fills it; the tests then click
 * save or preview and look at the status line, the bars, the recorded sound calls or the files on
 * disk. Preview checks depend on simulated time, so each wait is counted from the click that
 * started playback. The save checks cover success, input that is refused and a folder that cannot
 * be written.
 */
using Tirtasona.Engine.UI;
using Tirtasona.Game.Tests.Songs;
using Tirtasona.Instruments;
using Tirtasona.Notation;
using Tirtasona.Scenes.Notation;
using Tirtasona.Scenes.Songs;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Notation;

[Collection("GameHost")]
public sealed class NotationEditorTests
{
    private static InputField Input(SongScreen s, string name) => s.Object(name).GetComponent<InputField>()!;

    private static string Status(SongScreen s) => s.Object("NotationStatus").GetComponent<Text>()!.Value;

    /// <summary>
    /// An empty tempo is valid and stands for 120 beats per minute, so tests that do not care about
    /// speed can leave it out.
    /// </summary>
    private static void Write(SongScreen s, string title, string notation, string tempo = "")
    {
        s.Click("WriteSong");
        Input(s, "NotationTitleInput").Text = title;
        Input(s, "TempoInput").Text = tempo;
        Input(s, "NotationInput").Text = notation;
    }

    [Fact]
    public void A_written_saron_melody_is_saved_as_an_ordinary_song_listed_and_handed_to_practice()
    {
        using var s = new SongScreen();
        // The song list is opened first so that the test can see it hidden by the editor and shown
        // again after the save.
        s.Manager.TutorialMenu!.SetActive(true);
        Write(s, "Latihan", "3 5 6 5 | 3 2 1 2");
        Assert.True(s.Active("NotationMenu"));
        Assert.False(s.Active("TutorialMenu"));
        // Eight beats of 0.5 s make 4 seconds, written with a decimal comma.
        Assert.Equal("8 nada · 120 ketukan per menit · 4,0 detik", Status(s));

        s.Click("SaveNotation");

        var file = Assert.Single(s.Files(GamelanType.Saron));
        var song = SongFiles.Read(File.ReadAllText(file), out _)!;
        Assert.Equal("Latihan", song.Name);
        Assert.Equal(file, song.SystemPath);
        Assert.Equal([2, 4, 5, 4, 2, 1, 0, 1], song.Sounds.Select(n => n.Id));
        // Times are compared as formatted text, 0.000 to 3.500 in steps of 0.5 s, because that is
        // how the song stores them.
        Assert.Equal(Enumerable.Range(0, 8).Select(k => SongTime.Format(k * 0.5f)), song.Sounds.Select(n => n.T));
        Assert.False(s.Active("NotationMenu"));
        Assert.True(s.Active("TutorialMenu"));
        Assert.Equal("Latihan", s.RowTitle(0));
        Assert.True(s.Rows[0].GetChild(TutorialSlotTemplate.Row.EditButton).ActiveSelf);

        s.Rows[0].GetChild(TutorialSlotTemplate.Row.Practice).GetComponent<Tirtasona.App.UIButton>()!.OnMouseUp.Invoke();
        Assert.Equal([2, 4, 5, 4, 2, 1, 0, 1], TutorialMigrate.Main!.SelectedTutorial!.Sounds.Select(n => n.Id));
    }

    /// <summary>
    /// Each save fails for one reason, and the next step mends that reason and brings in another:
    /// an unknown note, a tempo above 300, then a title of nothing but spaces. The folder must
    /// still be empty at the end.
    /// </summary>
    [Fact]
    public void Nothing_is_saved_until_the_melody_the_tempo_and_the_title_read()
    {
        using var s = new SongScreen();
        Write(s, "Latihan", "3 5 9 5");
        s.Click("SaveNotation");
        Assert.Equal("Kolom 5: Saron tidak punya nada 9; nadanya 1 sampai 7.", Status(s));

        Input(s, "NotationInput").Text = "3 5 6 5";
        Input(s, "TempoInput").Text = "500";
        s.Click("SaveNotation");
        Assert.StartsWith("Tempo harus", Status(s));

        Input(s, "TempoInput").Text = "60";
        Input(s, "NotationTitleInput").Text = "  ";
        s.Click("SaveNotation");
        Assert.Equal("Beri judul lagu dulu.", Status(s));

        Assert.Empty(s.Files(GamelanType.Saron));
        Assert.True(s.Active("NotationMenu"));
    }

    [Fact]
    public void The_preview_shows_the_bars_plays_the_melody_and_marks_the_note_being_played()
    {
        using var s = new SongScreen();
        Write(s, "Latihan", "3 5 . 5 | 1 2", "60");
        s.Game.Step();
        var bars = s.Object("NotationBars").GetComponent<NotationBarsView>()!;
        // The last bar is filled with rests; bars past the song are empty.
        Assert.Equal(["3", "5", ".", "5", "1", "2", ".", ".", ""], bars.Cells.Take(9).Select(c => c.Digit.Value));
        Assert.Equal(-1, bars.PlayingCell);

        var label = s.Object("PlayNotationPreview").Find("Label")!.GetComponent<Text>()!;
        s.Click("PlayNotationPreview");
        // At 60 beats per minute a beat lasts one second, so 1.1 s falls in cell 1 and 4.1 s in
        // cell 4. By then four notes have sounded, since the rest in cell 2 plays nothing.
        s.Game.Wait(1.1f);
        Assert.Equal(1, bars.PlayingCell);
        Assert.Equal("Berhenti", label.Value);
        s.Game.Wait(3);
        Assert.Equal(4, bars.PlayingCell);
        Assert.Equal([2, 4, 4, 0], s.Played());

        // Typing stops the preview and shows the new reading at once.
        Input(s, "NotationInput").Text = "7";
        s.Game.Step();
        Assert.Null(s.Manager.CurrentPlayTutorialSound);
        Assert.Equal("7", bars.Cells[0].Digit.Value);
        Assert.Equal("Dengarkan", label.Value);
    }

    [Fact]
    public void The_preview_asks_for_each_beat_on_its_own_sample_at_the_tempo_however_long_the_frames()
    {
        using var s = new SongScreen();
        Write(s, "Latihan", "1 2 3 4 5 6 7 1 2 3 4 5 6 7 1 2 3 4 5 6 7 1", "100");
        s.Click("PlayNotationPreview");
        // Playback clears the current sound when it ends, which ends the loop. A frame of 0.07 s
        // does not divide the 0.6 s beat, so frames and beats drift apart and a note timed by its
        // frame would miss its sample.
        while (s.Manager.CurrentPlayTutorialSound != null)
        {
            s.Game.Step(dt: 0.07f);
        }

        // A timed call reads "playat", then the sample, so the second field is the start to
        // compare. Spacing is measured from the first note, whatever sample that was.
        var samples = s.Pool.Calls.Where(c => c.StartsWith("playat ", StringComparison.Ordinal)).Select(c => long.Parse(c.Split(' ')[1])).ToList();
        // 0.6 s a beat: 22 beats span 12.6 s to the last note, 28,800 samples apart.
        Assert.Equal(Enumerable.Range(0, 22).Select(k => samples[0] + 28800L * k), samples);
    }

    [Fact]
    public void Beats_read_before_an_error_stay_in_the_preview_but_do_not_play()
    {
        using var s = new SongScreen();
        Write(s, "Latihan", "3 5 x");
        s.Game.Step();
        var bars = s.Object("NotationBars").GetComponent<NotationBarsView>()!;
        // The two notes before the unknown sign are still shown, but playing needs a text that
        // reads without error.
        Assert.Equal(["3", "5"], bars.Cells.Take(2).Select(c => c.Digit.Value));
        s.Click("PlayNotationPreview");
        s.Game.Wait(1);
        Assert.Empty(s.Played());
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_editor_open_with_the_melody()
    {
        using var s = new SongScreen();
        // A file where the instrument's folder should be: nothing can be written into it.
        Directory.Delete(s.Folder(GamelanType.Saron));
        File.WriteAllText(s.Folder(GamelanType.Saron), "");
        Write(s, "Latihan", "3 5 6 5");
        s.Click("SaveNotation");

        Assert.True(s.Active("NotationMenu"));
        Assert.Equal("3 5 6 5", Input(s, "NotationInput").Text);
        Assert.Equal("Latihan", Input(s, "NotationTitleInput").Text);
        Assert.Contains("Notification: Lagu gagal disimpan. Periksa ruang penyimpanan lalu coba lagi.", s.Game.LogTexts);
    }
}
