/*
 * Checks the export of songs to WAV files, from the buttons and the notice down to the samples.
 * The first three tests record a song, export it from its row or from the edit panel, and look at
 * the file, the notice and the opened folder. The last one calls SongExport.Events directly to see
 * how long notes are held. Samples and Peak read a written file back as sound.
 */
using Tirtasona.Desktop.Audio;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Songs;

[Collection("GameHost")]
public sealed class SongExportTests
{
    /// <summary>
    /// The size of a plain PCM WAV header; Samples takes everything after it as sound.
    /// </summary>
    private const int WavHeaderBytes = 44;

    [Fact]
    public void A_row_exports_its_song_as_a_wav_named_like_its_file_with_the_notes_at_their_times()
    {
        using var s = new SongScreen();
        // The slash cannot stand in a file name, so the WAV is named after the song's file, while
        // the notice shows the name as typed.
        var song = s.RecordAndSave("Lagu/Ekspor", 3, 4);
        s.Rows[0].Find("ExportButton")!.GetComponent<Tirtasona.Engine.UI.Button>()!.OnClick.Invoke();

        var wav = Path.Combine(s.Game.Host.Folders.PersistentData, "Exports", Path.GetFileNameWithoutExtension(song.SystemPath) + ".wav");
        Assert.True(File.Exists(wav));
        Assert.True(s.Active("ExportNotice"));
        Assert.Equal("Lagu/Ekspor", Text(s, "ExportSongName"));
        Assert.Equal("tersimpan sebagai berkas WAV di folder Exports.", Text(s, "ExportSaved"));
        var samples = Samples(wav);
        var first = SongTime.ParseOrZero(song.Sounds[0].T);
        var second = SongTime.ParseOrZero(song.Sounds[1].T);
        // Silence up to 10 milliseconds before the first note, then a clear sound within 50
        // milliseconds of it: the note is neither early nor late.
        Assert.Equal(0, Peak(samples, 0, first - 0.01));
        Assert.True(Peak(samples, first, first + 0.05) > 1000);
        Assert.True(samples.Length / 2.0 / Mixer.SampleRate > second);
    }

    [Fact]
    public void The_notice_opens_the_export_folder_or_where_nothing_can_show_it_shows_the_address_to_copy()
    {
        using var s = new SongScreen();
        var song = s.RecordAndSave("Dua", 1);
        var folder = SongExport.ExportFolder(s.Game.Host.Folders.PersistentData);
        s.Rows[0].Find("ExportButton")!.GetComponent<Tirtasona.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.True(s.Active("OpenExportFolder"));
        Assert.False(s.Active("ExportFolderPath"));
        s.Click("OpenExportFolder");
        Assert.Equal([folder], s.Game.Platform.OpenedFolders);
        Assert.False(s.Active("ExportNotice"));

        // From here on the platform cannot open folders, so the same button has to offer the path
        // for copying and keep the notice open.
        s.Game.Platform.HasFolderOpener = false;
        s.Manager.EditRecord(song);
        s.Click("ExportRecord");
        s.Click("OpenExportFolder");
        Assert.True(s.Active("ExportNotice"));
        Assert.Equal(ExportNotice.CannotOpenText, Text(s, "ExportCannotOpen"));
        Assert.Equal(folder, Text(s, "ExportFolderPath"));
        Assert.True(s.Active("ExportFolderPath"));
        Assert.False(s.Active("OpenExportFolder"));
        s.Click("CopyExportFolder");
        Assert.Equal(folder, s.Game.Host.Backend.GetClipboard());
        // Still the one folder from the first half: the second try opened nothing.
        Assert.Single(s.Game.Platform.OpenedFolders);
    }

    [Fact]
    public void The_edit_panel_exports_the_song_open_there()
    {
        using var s = new SongScreen();
        var song = s.RecordAndSave("Satu", 1);
        s.Manager.EditRecord(song);
        s.Click("ExportRecord");
        Assert.Single(Directory.GetFiles(Path.Combine(s.Game.Host.Folders.PersistentData, "Exports"), "Satu_*.wav"));
    }

    [Fact]
    public void A_held_instrument_ends_each_note_at_its_pieces_next_stop_and_unknown_pieces_are_left_out()
    {
        using var s = new SongScreen();
        s.Manager.OpenGamelan(3);
        var song = new Tutorial
        {
            Sounds = [Node(0, "0.100"), Node(1, "0.200"), Node(0, "1.000"), Node(42, "1.100")],
            StopSounds = [Node(0, "0.500"), Node(0, "1.500")],
        };
        var events = SongExport.Events(song, s.Current, out var skipped);
        Assert.Equal(1, skipped);
        // Piece 0 sounds at 0.1 and 1.0 and takes its next stops, 0.5 and 1.5. Piece 1 has no
        // stop, so it runs on to the song's last stop at 1.5 plus the tail. Rounding removes the
        // noise of parsing the times.
        Assert.Equal([(0.1, 0.5), (0.2, 1.5 + SongExport.LoopTail), (1.0, 1.5)],
            events.Select(e => (Math.Round(e.Time, 3), Math.Round(e.StopTime!.Value, 3))));
        Assert.All(events, e => Assert.True(e.Loop));
        Assert.Equal(s.Current.SoundClips[1].m_audioFile, events[1].SoundFile);
    }

    private static string Text(SongScreen s, string name) => s.Object(name).GetComponent<Tirtasona.Engine.UI.Text>()!.Value;

    private static Tutorial.TutorialNode Node(int id, string t) => new() { Id = id, T = t };

    private static short[] Samples(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        var samples = new short[(bytes.Length - WavHeaderBytes) / 2];
        // BlockCopy counts in bytes, hence the doubled length for 16-bit samples.
        Buffer.BlockCopy(bytes, WavHeaderBytes, samples, 0, samples.Length * 2);
        return samples;
    }

    /// <summary>
    /// The loudest sample between two times in seconds. Left and right alternate, so a time becomes
    /// a frame number and then twice that as an index. Both ends are clamped to the array, and an
    /// empty range gives 0.
    /// </summary>
    private static int Peak(short[] stereo, double from, double to)
    {
        var start = (int)(from * Mixer.SampleRate) * 2;
        var end = Math.Min(stereo.Length, (int)(to * Mixer.SampleRate) * 2);
        var peak = 0;
        for (var i = Math.Max(0, start); i < end; i++)
        {
            // Widened to int first, because Math.Abs throws on the smallest short, -32768.
            peak = Math.Max(peak, Math.Abs((int)stereo[i]));
        }

        return peak;
    }
}
