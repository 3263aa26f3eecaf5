/*
 * Checks what the song list shows for each song and how it copes with a large folder. Most tests
 * put song files straight into the Saron folder, open the instrument through the GamelanManager of
 * a SongScreen, step a frame and read the texts of the rows. Best scores are stored before the
 * list opens and must appear only at the tempo they were made at. The long-list test follows rows
 * being built and removed over several frames while the folder is read on another thread.
 */
using Tirtasona.Engine.UI;
using Tirtasona.Instruments;
using Tirtasona.Practice;
using Tirtasona.Scenes.Songs;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Songs;

[Collection("GameHost")]
public sealed class SongListRowsTests
{
    /// <summary>
    /// The last note at 65.250 seconds is what makes the row say 1:06, since a started second
    /// counts as a whole one.
    /// </summary>
    private const string BuiltIn = """{"Name":"Gundul Pacul","Instrument":0,"Sounds":[{"Id":0,"T":"0.500"},{"Id":2,"T":"65.250"}]}""";

    /// <summary>
    /// Writes the file without going through the manager, so a test can choose the recording time.
    /// The list learns of it only when the folder is next read, and File.WriteAllText creates no
    /// folder, so the screen must have made it already.
    /// </summary>
    private static void WriteSong(SongScreen s, string name, DateTime when, params string[] times)
    {
        var song = new Tutorial { Name = name, IsDefault = false };
        foreach (var t in times)
        {
            song.InsertSound(0, t);
        }

        File.WriteAllText(SongFiles.FilePath(s.Game.Host.Folders.PersistentData, GamelanType.Saron, name, when), SongFiles.ToText(song));
    }

    [Fact]
    public void Built_in_songs_come_first_then_the_users_newest_first_each_group_under_its_caption_and_each_row_says_length_notes_date_and_best()
    {
        using var s = new SongScreen();
        s.Manager.Gamelans[0].DefaultTutorials = [new TextAsset("gundul", BuiltIn)];
        WriteSong(s, "Lama", new DateTime(2025, 3, 5, 9, 7, 3), "0.000");
        WriteSong(s, "Baru", new DateTime(2026, 12, 24, 8, 0, 0), "0.000", "1.000", "2.400");
        WriteSong(s, "Tengah", new DateTime(2026, 1, 2, 23, 59, 59), "0.000");
        // This stand-alone song has the name but no notes, and the row of the loaded song must
        // still find its score.
        var builtIn = new Tutorial { Name = "Gundul Pacul" };
        BestScores.Load(s.Game.Host.Folders.PersistentData).Offer(builtIn, 100, 175);

        s.Manager.OpenGamelan(0);
        s.Game.Step();

        Assert.Equal(["Gundul Pacul", "Baru", "Tengah", "Lama"], s.Rows.Select((_, i) => s.RowTitle(i)));
        var content = s.Manager.GamelanTutorialContent!.Children;
        Assert.Equal(["TutorialGroupHeading", "TutorialSlot", "TutorialGroupHeading", "TutorialSlot", "TutorialSlot", "TutorialSlot"], content.Select(c => c.Name));
        // The captions are compared in order, which ties the first heading to the built-in group
        // and the second to the user's songs.
        Assert.Equal([GamelanManager.BuiltInGroup, GamelanManager.UserGroup],
            content.Where(c => c.Name == "TutorialGroupHeading").Select(c => c.GetChild(TutorialSlotTemplate.HeadingCaption).GetComponent<Text>()!.Value));
        string Info(int row) => s.Rows[row].GetChild(TutorialSlotTemplate.Row.Info).GetComponent<Text>()!.Value;
        // Lengths round up: 65.25 seconds gives 1:06 and 2.4 gives 0:03, while a lone note at zero
        // stays 0:00. A built-in song has no recording date to show, and a part without a value is
        // left out with its separator.
        Assert.Equal("1:06  ·  2 nada  ·  Terbaik 175", Info(0));
        Assert.Equal("0:03  ·  3 nada  ·  24 Des 2026", Info(1));
        Assert.Equal("0:00  ·  1 nada  ·  2 Jan 2026", Info(2));

        // The rows act on the song they show: the edit button of the newest opens the newest.
        s.Rows[1].GetChild(TutorialSlotTemplate.Row.EditButton).GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("Baru", s.Manager.CurrentEditTutorial!.Name);
    }

    [Fact]
    public void A_hundred_character_name_stays_on_one_line_ending_in_an_ellipsis()
    {
        using var s = new SongScreen();
        // Thirteen repeats of 8 characters give 104, cut here to exactly 100.
        var name = string.Concat(Enumerable.Repeat("Panjang ", 13))[..100];
        WriteSong(s, name, new DateTime(2026, 12, 24, 8, 0, 0), "0.000");
        s.Manager.OpenGamelan(0);
        s.Game.Step();
        var title = s.Rows[0].GetChild(TutorialSlotTemplate.Row.Title).GetComponent<Text>()!;
        // The text component keeps the whole name; shortening is left to drawing, through the
        // Ellipsis flag.
        Assert.Equal(name, title.Value);
        Assert.True(title.Ellipsis);
    }

    [Fact]
    public void The_tempo_chosen_on_the_list_goes_to_the_practice_and_the_rows_show_the_best_at_that_tempo()
    {
        using var s = new SongScreen();
        s.Manager.Gamelans[0].DefaultTutorials = [new TextAsset("gundul", BuiltIn)];
        BestScores.Load(s.Game.Host.Folders.PersistentData).Offer(new Tutorial { Name = "Gundul Pacul" }, 50, 120);
        s.Manager.OpenGamelan(0);
        s.Game.Step();
        // The score belongs to 50 percent and the list opens at another tempo, so it must not be
        // shown yet.
        Assert.DoesNotContain("Terbaik", s.Rows[0].GetChild(TutorialSlotTemplate.Row.Info).GetComponent<Text>()!.Value);

        // The list is not opened again after this click, so choosing a tempo has to refresh the
        // row texts by itself.
        s.Click("Speed50");
        Assert.Equal(50, s.Manager.PracticeSpeed);
        Assert.EndsWith("Terbaik 120", s.Rows[0].GetChild(TutorialSlotTemplate.Row.Info).GetComponent<Text>()!.Value);
        s.Manager.StartTutorial(s.Current.Tutorials[0]);
        Assert.Equal(50, TutorialMigrate.Main!.SpeedPercent);
    }

    /// <summary>
    /// Guards against a remembered length going stale after an insert, a stop sound or a replaced
    /// list. An exact second is not rounded up: 61.000 gives 1:01, while 125.500 becomes 126
    /// seconds, or 2:06.
    /// </summary>
    [Fact]
    public void A_song_length_follows_notes_added_after_it_was_first_shown()
    {
        var song = new Tutorial();
        Assert.Equal("0:00", SongRowInfo.Length(song));
        song.InsertSound(0, "1.500");
        Assert.Equal("0:02", SongRowInfo.Length(song));
        song.InsertStopSound(0, "61.000");
        Assert.Equal("1:01", SongRowInfo.Length(song));
        // The old list also held one note, so a remembered length checked by note count alone
        // would still answer 1:01 here.
        song.Sounds = [new Tutorial.TutorialNode { Id = 0, T = "125.500" }];
        Assert.Equal("2:06", SongRowInfo.Length(song));
    }

    /// <summary>
    /// The name may itself contain underscores and a copy number may follow the stamp, so the six
    /// numbers have to be found from the end. The folder does not exist, which shows that the file
    /// is never opened.
    /// </summary>
    [Theory]
    [InlineData("Lagu_2026_12_24_8_0_0.txt", 2026, 12, 24, 8, 0, 0)]
    [InlineData("Lagu_ku_2021_3_5_9_7_3 (2).txt", 2021, 3, 5, 9, 7, 3)]
    public void The_recording_date_is_read_from_the_file_name(string file, int y, int mo, int d, int h, int mi, int sec) =>
        Assert.Equal(new DateTime(y, mo, d, h, mi, sec), SongFiles.RecordedAt(Path.Combine("/nowhere", file)));

    [Fact]
    public void A_long_list_shows_its_first_rows_at_once_reads_its_folder_off_the_frame_and_gives_its_rows_back_a_few_a_frame()
    {
        using var s = new SongScreen();
        // Just above the limit at which a folder counts as large, so the second opening takes the
        // background path.
        var count = Gamelan.LargeFolder + 20;
        for (var i = 0; i < count; i++)
        {
            // Each song is one minute newer than the one before, so the last one written heads the
            // list.
            WriteSong(s, "Lagu " + i, new DateTime(2025, 1, 1).AddMinutes(i), "0.100");
        }

        var frames = 0;
        // Steps until both the read and the row building are done, adding to the frames counter it
        // shares with the test. Waiting for the background work before each step keeps a slow disk
        // from inflating that count.
        void Settle()
        {
            // The folder's read runs on a thread of its own; frames go on meanwhile, as they do for a player.
            for (; s.Current.ReadingSongs || s.Manager.BuildingRows; frames++)
            {
                s.Game.Host.Background.WhenIdle().Wait(TimeSpan.FromSeconds(10));
                s.Game.Step();
            }
        }

        // The folder was small when last read, so it is read at once; its rows are built the first few at once and
        // the rest a few a frame.
        s.Manager.OpenGamelan(0);
        Assert.False(s.Current.ReadingSongs);
        Assert.Equal(GamelanManager.RowsAtOnce, s.Rows.Count);
        Settle();
        Assert.Equal(count, s.Rows.Count);
        Assert.Equal("Lagu " + (count - 1), s.RowTitle(0));

        // Now large, it shows at once as last read and is read again off the frame; a song added meanwhile joins
        // the list when that read is done.
        WriteSong(s, "Baru", new DateTime(2026, 1, 1), "0.100");
        s.Manager.OpenGamelan(1);
        s.Manager.OpenGamelan(0);
        Assert.True(s.Current.ReadingSongs);
        // Rows of the earlier list may still be present while hidden at alpha 0, so only the
        // visible ones are counted.
        Assert.Equal(GamelanManager.RowsAtOnce, s.Rows.Count(r => r.GetComponent<CanvasGroup>()!.Alpha > 0));
        Assert.Equal("Lagu " + (count - 1), s.RowTitle(0));
        frames = 0;
        Settle();
        // The upper bound leaves room for two passes over the list at RowsPerFrame rows each, plus
        // two frames.
        Assert.InRange(frames, 2, 2 + count / GamelanManager.RowsPerFrame * 2);
        Assert.Equal(count + 1, s.Rows.Count);
        Assert.Equal("Baru", s.RowTitle(0));
        // With one song added, the index count is the last row, so this proves that even the row
        // built last acts on its own song.
        s.PressPlay(count);
        Assert.Same(s.Current.Tutorials[count], s.Manager.CurrentPlayTutorialSound);

        // Away to an instrument with few songs: the long list's rows are hidden at once and leave a few a frame.
        s.Manager.OpenGamelan(1);
        Assert.All(s.Rows, r => Assert.Equal(0, r.GetComponent<CanvasGroup>()!.Alpha));
        // There are count + 1 rows to remove. The division drops its remainder, so one step more
        // than its result is enough, and the loop runs one further step to spare.
        for (var i = 0; i <= count / GamelanManager.RowsPerFrame + 1; i++)
        {
            s.Game.Step();
        }

        Assert.Empty(s.Rows);
    }
}
