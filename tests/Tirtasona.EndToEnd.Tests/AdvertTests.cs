/*
 * Runs the game as a separate process with a script on its standard input, and checks when adverts
 * appear and what they leave behind. The song tests first write a signed-in user and one saved
 * song into a temporary data folder, then delete that song through the menus, which is what asks
 * for the advert. The Android test starts with an empty folder and waits for the advert that
 * follows the loading panel. After the process ends, the tests read its exit code and console
 * output and, depending on the case, the saved songs, a screenshot with an object dump, or the
 * analytics file.
 */
using System.Text.Json;

namespace Tirtasona.EndToEnd.Tests;

/// <summary>Adverts through the real program, headless: the house adverts on the desktop and the Android path.</summary>
public sealed class AdvertTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's preferences, songs
    /// or analytics.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("tirtasona-e2e-ads-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>Deletes the only user song of the Saron from its edit panel: the song list then asks for an advert.</summary>
    private const string DeleteTheSong = "click OpenGameMenu\nclick TutorialButton\nclick EditButton\nclick AskDeleteRecord\nclick DeleteRecord";

    /// <summary>
    /// Must run before the game starts, since the game reads these files from its data folder. The
    /// song has to be the only one there: the delete script picks no song by name, and a later
    /// check expects the folder to be empty.
    /// </summary>
    private void SignedInWithOneSong()
    {
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), SceneDriver.PreferencesFile(SceneDriver.SignedIn("Budi")));
        var folder = Directory.CreateDirectory(Path.Combine(dataDir, "Saves", "Saron")).FullName;
        File.WriteAllText(Path.Combine(folder, "Lagu Budi 05-03-2021 09-07-03.txt"),
            """{"Name":"Lagu Budi","Instrument":0,"SystemPath":"","Speed":1,"Sounds":[{"Id":0,"T":"0.500"}],"StopSounds":[]}""");
    }

    [Fact]
    public async Task Deleting_a_song_on_the_desktop_shows_a_house_advert_and_closing_it_returns_to_the_song_list()
    {
        SignedInWithOneSong();
        // Four seconds after the deletion the countdown must read one second. The close button is
        // clicked straight after that check, and the song list must still be open underneath.
        var outcome = await GameProcess.RunAsync($"""
            {DeleteTheSong}
            wait 4
            expect AdvertOverlay active
            expect AdvertNetwork text=Tirtasona
            expect AdvertTestLabel active
            expect AdvertCountdown text=Iklan berakhir dalam 1 detik
            click CloseAdvert
            expect AdvertOverlay inactive
            expect TutorialMenu active
            click CloseTutorialMenu
            expect TutorialMenu inactive
            """, Timeout, "--headless", "--offline", "--data-dir", dataDir);

        // A failed expectation in the script ends the program with a code other than 0, so this
        // line is what carries the script's own checks into the test.
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
        Assert.Empty(Directory.GetFiles(Path.Combine(dataDir, "Saves", "Saron")));
        Assert.Contains("HouseAds Started", outcome.Output);
    }

    /// <summary>
    /// Runs without --headless because it reads real pixels. GameProcess then holds the window lock
    /// while the program runs.
    /// </summary>
    [WindowFact]
    public async Task The_house_advert_draws_its_card_over_a_dimmed_screen_in_a_real_window()
    {
        SignedInWithOneSong();
        var (shot, dump) = (Path.Combine(dataDir, "advert.png"), Path.Combine(dataDir, "advert.json"));
        var outcome = await GameProcess.RunAsync($"""
            {DeleteTheSong}
            wait 0.5
            screenshot {shot}
            dump {dump}
            """, Timeout, "--offline", "--data-dir", dataDir);
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");

        var objects = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray().ToList();
        // Takes the first active object of that name and returns its left, top, width and height.
        // First throws when there is none, so an advert that never opened fails here.
        float[] Rect(string name) => objects.First(o => o.GetProperty("name").GetString() == name && o.GetProperty("active").GetBoolean())
            .GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        var png = PngReader.Read(shot);
        var card = Rect("AdvertCard");
        var close = Rect("CloseAdvert");
        // The limits lie 540 pixels either side of x = 640, the column sampled below for the veil.
        Assert.True(card[0] > 100 && card[0] + card[2] < 1180, $"the card is not centred: [{string.Join(", ", card)}]");
        // Keeps the button inside the card from side to side: with a card at 400 that is 480 wide
        // and a button 40 wide, its left edge may lie from 400 to 840.
        Assert.InRange(close[0], card[0], card[0] + card[2] - close[2]);

        // The veil darkens the song list below the card; the card's own fill is the warm panel colour; the picture is bright bronze.
        var (vr, vg, vb) = png.Pixel(640, (int)(card[1] + card[3]) + 40);
        Assert.True(vr + vg + vb < 40, $"the screen behind is not dimmed: {vr},{vg},{vb}");
        var (cr, cg, cb) = png.Pixel((int)card[0] + 20, (int)(card[1] + card[3] / 2));
        Assert.True(cr > cg && cr > cb && cr > 25, $"the card is not the panel colour: {cr},{cg},{cb}");
        var picture = Rect("AdvertPicture");
        // Samples every third pixel along the picture's middle row. At least six must be bright,
        // so a few stray light pixels are not taken for the picture.
        var bright = 0;
        for (var x = (int)picture[0]; x < picture[0] + picture[2]; x += 3)
        {
            var (r, g, _) = png.Pixel(x, (int)(picture[1] + picture[3] / 2));
            bright += r > 150 && g > 100 ? 1 : 0;
        }

        Assert.True(bright > 5, "the advert's picture is not drawn");
    }

    [Fact]
    public async Task With_no_ads_deleting_a_song_shows_nothing_and_the_list_stays_usable()
    {
        SignedInWithOneSong();
        var outcome = await GameProcess.RunAsync($"""
            {DeleteTheSong}
            wait 4.5
            expect AdvertOverlay inactive
            click CloseTutorialMenu
            expect TutorialMenu inactive
            """, Timeout, "--headless", "--offline", "--no-ads", "--data-dir", dataDir);

        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
        // Shows that the deletion did ask for an advert, so the inactive overlay is not just a
        // request that was never made.
        Assert.Contains("HouseAds : Interstitial Not Loaded Yet", outcome.Output);
    }

    /// <summary>
    /// With null the option is left out and the primary network shows its advert. With "fail" its
    /// load fails and the house advert, named Tirtasona, takes its place.
    /// </summary>
    [Theory]
    [InlineData(null, "Jaringan Utama", "PrimaryAds : Interstitial Closed")]
    [InlineData("fail", "Tirtasona", "PrimaryAds : Interstitial Failed To Load With Error: No fill")]
    public async Task A_cold_start_on_android_shows_the_loading_panel_for_seven_seconds_then_an_interstitial_and_logs_app_open(
        string? primaryAds, string network, string logged)
    {
        string[] fail = primaryAds == null ? [] : ["--primary-ads", primaryAds];
        // The waits add up to bracket the seven seconds: the panel is still there at 6.9 and gone
        // at 7.1. The advert must be up by 9.1.
        var outcome = await GameProcess.RunAsync($"""
            expect LoadingMenu active
            wait 6.9
            expect LoadingMenu active
            wait 0.2
            expect LoadingMenu inactive
            wait 2
            expect AdvertOverlay active
            expect AdvertNetwork text={network}
            expect AdvertTestLabel active
            click CloseAdvert
            expect AdvertOverlay inactive
            """, Timeout, ["--headless", "--offline", "--platform", "android", .. fail, "--data-dir", dataDir]);

        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
        var events = File.ReadAllLines(Path.Combine(dataDir, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        var tag = network == "Tirtasona" ? "House" : "Primary";
        // Compares the whole list in order, so an extra, missing or repeated event fails too.
        // Exit_App can be expected because the file is read only after the program has ended.
        Assert.Equal(["app_open", $"Interstitial_{tag}_Show", "Exit_App"], events);
        Assert.Contains(logged, outcome.Output);
    }
}
