/*
 * Checks the timing and the sound of the game's audio by running it headless and offline with a
 * recording, then measuring the left channel of the file. The scripts decide when notes are
 * played, and the expected times come from their waits and frame counts or from the song file.
 * Levels, onsets and the comparison with a song are left to AudioTake and SongTake. Each test
 * writes its preferences before the game starts, in a temporary folder that goes with the test.
 */
using System.Globalization;
using Tirtasona.Desktop.Audio;
using Tirtasona.Instruments;
using Tirtasona.Songs;

namespace Tirtasona.EndToEnd.Tests;

public sealed class RecordAudioTests : IDisposable
{
    private const int Rate = AudioTake.Rate;
    private const double Frame = 1 / 60.0;
    private readonly string dataDir = Directory.CreateTempSubdirectory("tirtasona-audio-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public async Task A_played_piece_sounds_in_the_recording_at_the_frame_it_was_played()
    {
        var wav = Path.Combine(dataDir, "take.wav");
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), SceneDriver.PreferencesFile("""{"UserName":"Budi"}"""));
        // The two strokes are 62 frames apart: a key holds for two frames, then 60 more pass.
        var outcome = await GameProcess.RunAsync("""
            click OpenGameMenu
            wait 0.5
            key 1
            frames 60
            key 1
            wait 0.5
            """, TimeSpan.FromMinutes(2), "--headless", "--offline", "--data-dir", dataDir, "--record-audio", wav);
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");

        var samples = AudioTake.ReadLeftChannel(wav);
        // The button's click sound comes first; it has died away long before the half second.
        var first = AudioTake.Onset(samples, (int)(0.3 * Rate));
        // Starting half a second after the first onset passes over that stroke's own attack; the
        // second is due 62/60, about 1.03 s, after the first.
        var second = AudioTake.Onset(samples, first + Rate / 2);
        // The script's half-second wait is the earliest moment for the stroke; the eight frames
        // above it leave room for the commands around the wait.
        Assert.InRange(first / (double)Rate, 0.5, 0.5 + 8 * Frame);
        Assert.InRange((second - first) / (double)Rate, 62 * Frame - Frame, 62 * Frame + Frame);
        Assert.True(samples.Max(Math.Abs) < 0.9f, "the mix clipped");
    }

    [Fact]
    public async Task An_angklung_note_held_through_a_switch_is_silent_half_a_second_after_it()
    {
        var wav = Path.Combine(dataDir, "switch.wav");
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), SceneDriver.PreferencesFile("""{"UserName":"Budi"}"""));
        var outcome = await GameProcess.RunAsync("""
            click OpenGameMenu
            click NextGamelan
            click NextGamelan
            click NextGamelan
            expect GamelanTitle text=Angklung
            keydown A
            wait 1
            click NextGamelan
            keyup A
            wait 2
            """, TimeSpan.FromMinutes(2), "--headless", "--offline", "--data-dir", dataDir, "--record-audio", wav);
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");

        var samples = AudioTake.ReadLeftChannel(wav);
        // The window starts 2.5 s before the end, which is half a second before the switch, and
        // lasts a quarter of a second. Without this check a recording with no note at all would
        // pass the silence test below.
        var held = AudioTake.Level(samples, samples.Length - 2 * Rate - Rate / 2, Rate / 4);
        Assert.True(held > 0.01f, $"the held note was not heard before the switch (level {held})");
        // The file ends two seconds after the switch: its last 1.4 s start more than half a second after it.
        var after = samples.Length - (int)(1.4 * Rate);
        Assert.True(samples[after..].Max(Math.Abs) < 1e-3f, "the note still sounds after the switch");
    }

    /// <summary>
    /// The frame steps are about 16.7, 50 and 21.3 ms, while the test allows an error of 1 ms.
    /// Notes that started only on frame boundaries would therefore fail.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    [InlineData(47)]
    public async Task Gundul_Pacul_played_from_the_song_list_lands_on_the_song_files_times_at_any_frame_rate(int fps)
    {
        var wav = Path.Combine(dataDir, "gundul.wav");
        // The interface sounds are silent, so the row's click does not cover the first note.
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), SceneDriver.PreferencesFile("""{"UserName":"Budi","SoundVolume":0}"""));
        // The wait has to outlast the song, or its last notes would count as missing. The step is
        // formatted with the invariant culture because some cultures would write a decimal comma.
        var outcome = await GameProcess.RunAsync("""
            click OpenGameMenu
            click TutorialButton
            expect TutorialSlot[0]/Title text=Gundul Pacul
            click TutorialSlot[0]/PlayIcon
            wait 32.5
            """, TimeSpan.FromMinutes(2), "--headless", "--offline", "--data-dir", dataDir, "--record-audio", wav,
            "--fixed-dt", (1.0 / fps).ToString(CultureInfo.InvariantCulture));
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");

        var song = SongFiles.Read(File.ReadAllText(Path.Combine(Assets.SoundsFolder, "..", "songs", "Saron", "01_gundul_pacul.json")), out _)!;
        // The saron's pieces fade over a quarter of a second when the next note of the same piece comes.
        var take = SongTake.Measure(AudioTake.ReadLeftChannel(wav), song, GamelanType.Saron, new SongTake.Voicing(Stoppable: true, FadeSeconds: 0.25f, Loop: false, Held: false),
            new OfflineRenderer(new ClipLibrary(Assets.SoundsFolder, ConsoleAudioLog.Instance)));

        Assert.Equal(0, take.Missing);
        // Assert.All passes on an empty array, so the number of measured onsets is compared with
        // the song's first.
        Assert.Equal(song.Sounds.Count, take.OnsetErrorsMs.Length);
        Assert.All(take.OnsetErrorsMs, e => Assert.InRange(e, -1, 1));
        Assert.InRange(take.DurationErrorMs, -1, 1);
    }
}
