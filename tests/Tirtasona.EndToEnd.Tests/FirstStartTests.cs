/*
 * Starts the game headless and offline on a fresh data folder and checks what a new user meets:
 * the name prompt, the saved settings, the log and the exit code. A script drives each run, and
 * the assertions then read the console output and the files left in the folder. Two tests make
 * saving impossible on purpose, and one starts the program twice on the same folder to see that
 * the name was kept.
 */
using System.Text.Json;

namespace Tirtasona.EndToEnd.Tests;

public sealed class FirstStartTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private readonly string dataDir = Directory.CreateTempSubdirectory("tirtasona-e2e-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private Task<GameProcess.Outcome> Run(string script) =>
        GameProcess.RunAsync(script, Timeout, "--headless", "--offline", "--data-dir", dataDir);

    [Fact]
    public async Task A_data_folder_that_cannot_keep_settings_still_starts_plays_and_says_so_once()
    {
        // A folder with the name of the settings file makes writing that file fail, while the rest
        // of the data folder stays writable.
        Directory.CreateDirectory(Path.Combine(dataDir, "prefs.json"));
        var outcome = await Run("""
            expect Toast/Text text=Pengaturan tidak dapat disimpan: hanya berlaku sampai aplikasi ditutup.
            click LoginUsernameInput
            type Budi
            click SetUserName
            expect LoginMenu inactive
            click OpenSettings
            click MusicVolumeSlider@0.3
            click CloseSettings
            click OpenGameMenu
            key 1
            """);
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
        // The script changes both the name and the music volume, yet the warning may appear on
        // only one line.
        Assert.Single(outcome.Errors.Split('\n'), l => l.Contains("Preferences cannot be saved"));
    }

    [Fact]
    public async Task The_console_shows_warnings_and_the_log_file_keeps_every_line()
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "prefs.json"));
        // The quiet run leaves out --verbose, so info lines must be missing from the console but
        // present in the log file. The warning has to reach the error stream even so.
        var outcome = await GameProcess.RunQuietAsync("wait 2.5\n", Timeout, "--headless", "--offline", "--data-dir", dataDir);
        Assert.True(outcome.ExitCode == 0, outcome.Errors);
        Assert.DoesNotContain("Loading Chat Filter", outcome.Output + outcome.Errors);
        Assert.DoesNotContain("Loading administrator data.", outcome.Output);
        Assert.Contains("[warning] Preferences cannot be saved", outcome.Errors);
        var logged = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "logs"))));
        Assert.Contains("Loading Chat Filter", logged);
        Assert.Contains("Loading administrator data.", logged);
    }

    [Fact]
    public async Task The_first_start_asks_for_a_name_keeps_it_and_the_second_start_does_not_ask_again()
    {
        var first = await Run("""
            expect LoginMenu active
            click LoginUsernameInput
            type Budi
            click SetUserName
            expect LoginMenu inactive
            click OpenSettings
            click MusicVolumeSlider
            """);
        Assert.True(first.ExitCode == 0, first.Errors);

        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        // The settings are stored as JSON text inside a string value of prefs.json, hence the
        // second parse.
        var record = JsonDocument.Parse(prefs.RootElement.GetProperty(SceneDriver.SettingsKey).GetString()!).RootElement;
        // The comparison covers order as well as names, so adding, renaming or moving a setting
        // fails here.
        Assert.Equal(
            ["Name", "UserName", "MusicVolume", "SoundVolume", "FromOtherMenu", "AutoOpenGameMenu", "MultiplayerPrivateRoom", "LastTutorialId"],
            record.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Budi", record.GetProperty("UserName").GetString());
        // The script clicks the slider without giving a position and the volume must land near the
        // middle; the range leaves room for rounding to pixels.
        Assert.InRange(record.GetProperty("MusicVolume").GetSingle(), 0.45f, 0.55f);

        // Uses the same data folder, so the login menu stays closed only if the first run's name
        // was read back.
        var second = await Run("expect LoginMenu inactive\nexpect MainMenu active\n");
        Assert.True(second.ExitCode == 0, second.Errors);
    }

    [Fact]
    public async Task A_failed_expectation_ends_the_program_with_code_3_and_says_why()
    {
        // With an empty folder the login menu is open, so this expectation is bound to fail.
        var outcome = await Run("expect LoginMenu inactive\n");
        Assert.Equal(3, outcome.ExitCode);
        Assert.Contains("LoginMenu", outcome.Errors);
    }
}
