using System.Text.Json;

namespace Tirtasona.EndToEnd.Tests;

/// <summary>Adverts through the real program, headless: the house adverts on the desktop and the Android path.</summary>
public sealed class AdvertTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private readonly string dataDir = Directory.CreateTempSubdirectory("tirtasona-e2e-ads-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private void SignedInWithOneSong()
    {
        var record = JsonSerializer.Serialize(new { Name = "UnnamedData", UserName = "Budi" });
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["UnnamedData"] = record }));
        var folder = Directory.CreateDirectory(Path.Combine(dataDir, "Saves", "Saron")).FullName;
        File.WriteAllText(Path.Combine(folder, "Lagu Budi 05-03-2021 09-07-03.txt"),
            """{"Name":"Lagu Budi","Instrument":0,"SystemPath":"","Speed":1,"Sounds":[{"Id":0,"T":"0.500"}],"StopSounds":[]}""");
    }

    [Fact]
    public async Task Deleting_a_song_on_the_desktop_shows_a_house_advert_and_closing_it_returns_to_the_song_list()
    {
        SignedInWithOneSong();
        var outcome = await GameProcess.RunAsync("""
            click OpenGameMenu
            click TutorialButton
            click EditButton
            click AskDeleteRecord
            click DeleteRecord
            wait 4
            expect AdvertOverlay active
            expect AdvertNetwork text=house
            expect AdvertTestLabel active
            expect AdvertCountdown text=Iklan berakhir dalam 1 detik
            click CloseAdvert
            expect AdvertOverlay inactive
            expect TutorialMenu active
            click CloseTutorialMenu
            expect TutorialMenu inactive
            """, Timeout, "--headless", "--offline", "--data-dir", dataDir);

        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
        Assert.Empty(Directory.GetFiles(Path.Combine(dataDir, "Saves", "Saron")));
        Assert.Contains("HouseAds Started", outcome.Output);
    }

    [Fact]
    public async Task With_no_ads_deleting_a_song_shows_nothing_and_the_list_stays_usable()
    {
        SignedInWithOneSong();
        var outcome = await GameProcess.RunAsync("""
            click OpenGameMenu
            click TutorialButton
            click EditButton
            click AskDeleteRecord
            click DeleteRecord
            wait 4.5
            expect AdvertOverlay inactive
            click CloseTutorialMenu
            expect TutorialMenu inactive
            """, Timeout, "--headless", "--offline", "--no-ads", "--data-dir", dataDir);

        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
        Assert.Contains("HouseAds : Interstitial Not Loaded Yet", outcome.Output);
    }

    [Fact]
    public async Task A_cold_start_on_android_shows_the_loading_panel_for_seven_seconds_then_an_interstitial_and_logs_app_open()
    {
        var outcome = await GameProcess.RunAsync("""
            expect LoadingMenu active
            wait 6.9
            expect LoadingMenu active
            wait 0.2
            expect LoadingMenu inactive
            wait 2
            expect AdvertOverlay active
            expect AdvertNetwork text=primary
            click CloseAdvert
            expect AdvertOverlay inactive
            """, Timeout, "--headless", "--offline", "--platform", "android", "--data-dir", dataDir);

        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
        var events = File.ReadAllLines(Path.Combine(dataDir, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Equal(["app_open", "Interstitial_Primary_Show", "Exit_App"], events);
        Assert.Contains("PrimaryAds : Interstitial Closed", outcome.Output);
    }
}
