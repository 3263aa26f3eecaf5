/*
 * Drives the main scene through GameManager and checks its menus, adverts, stored settings,
 * sharing and quitting on Android and on desktop. Each test opens a Session, which stores optional
 * settings, puts one Recorder in place of the outside services, and loads the boot scene and then
 * the main scene. The scene acts on the stored settings while loading, so some tests assert
 * straight after construction. The rest call the manager or advance game time, then look at the
 * recorded calls, the active panels and the stored record.
 */
using Tirtasona.App;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;
using Tirtasona.Scenes;
using Tirtasona.Services;

namespace Tirtasona.Game.Tests.App;

[Collection("GameHost")]
public sealed class GameManagerTests
{
    /// <summary>
    /// One object plays all the service roles, so Calls holds a single sequence and a test can
    /// check the order between, say, an advert and an analytics event.
    /// </summary>
    private sealed class Recorder : IAdvertMediation, IPrimaryAdvertNetwork, IInstrumentScreen, IAnalytics, IShareSheet
    {
        public List<string> Calls { get; } = new();
        public string AppOpenEvent => "app_open";
        public void ShowInterstitial() => Calls.Add("interstitial");
        public void ShowRewardedVideo() => Calls.Add("rewarded");
        public void LoadInterstitial() => Calls.Add("load interstitial");
        public void LoadRewardedVideo(bool ForceRequest) => Calls.Add($"load rewarded {ForceRequest}");
        public void OpenGamelan(int index) => Calls.Add($"open {index}");
        public void LogEvent(string name) => Calls.Add($"event {name}");
        /// <summary>
        /// Only the file name is kept, because the folder differs between runs.
        /// </summary>
        public void Share(string filePath, string subject, string text) => Calls.Add($"share {Path.GetFileName(filePath)} {subject}|{text}");
    }

    private sealed class Session : SceneDriver, IDisposable
    {
        public Session(PlatformKind platform, GameData? stored = null, bool reachable = true) : base(new TestGame(platform, reachable))
        {
            // Must come before the scenes load, since the main scene reads these settings as it
            // starts. With no record given, the session is a first run.
            if (stored != null)
            {
                Game.Preferences.SetString(SettingsKey, JsonUtility.ToJson(stored));
            }

            // Set before loading as well: a return from another menu asks for an advert during the
            // load, and that call has to reach the recorder.
            Adverts.Mediation = Recorder;
            Adverts.Primary = Recorder;
            ServicesManager.Analytics = Recorder;
            Game.Load(0, "Boot", scene => scene.Add(new SceneObject("Services")).AddComponent<ServicesManager>());
            Game.Load(1, "Main", scene =>
            {
                MainScene.Build(scene);
                Manager = scene.FindComponent<GameManager>()!;
                // Assigned while the scene is being built, early enough for an instrument that is
                // reopened on load.
                Manager.InstrumentScreen = Recorder;
                Manager.ShareSheet = Recorder;
            });
        }

        /// <summary>
        /// C# runs property initialisers before the constructor body, so the recorder already
        /// exists when the constructor hands it out.
        /// </summary>
        public Recorder Recorder { get; } = new();
        public GameManager Manager { get; private set; } = null!;
        /// <summary>
        /// Parsed from the preferences on each read, so it shows what was really saved, not what
        /// GameData.Main holds in memory.
        /// </summary>
        public GameData Stored => JsonUtility.FromJson<GameData>(Game.Preferences.GetString(SettingsKey)!);

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void A_cold_start_off_android_asks_for_a_name_and_nothing_else()
    {
        using var s = new Session(PlatformKind.Desktop);
        // Eight seconds is longer than Android's seven-second loading panel, so an advert that was
        // merely delayed would be caught.
        s.Game.Wait(8);
        Assert.True(s.Active("LoginMenu"));
        Assert.False(s.Active("LoadingMenu"));
        Assert.DoesNotContain(s.Recorder.Calls, c => c is "interstitial" or "rewarded" || c.StartsWith("event"));
    }

    [Fact]
    public void A_cold_start_on_android_shows_the_loading_panel_for_seven_seconds_then_asks_for_an_advert()
    {
        using var s = new Session(PlatformKind.Android);
        Assert.True(s.Active("LoginMenu"));
        Assert.True(s.Active("LoadingMenu"));
        // The two waits close in on the seven seconds from both sides: the panel is up at 6.9 and
        // gone at 7.1.
        s.Game.Wait(6.9f);
        Assert.True(s.Active("LoadingMenu"));
        Assert.DoesNotContain("interstitial", s.Recorder.Calls);
        s.Game.Wait(0.2f);
        Assert.False(s.Active("LoadingMenu"));
        Assert.Equal(["interstitial", "event app_open"], s.Recorder.Calls);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, new string[] { "open 2" })]
    [InlineData(PlatformKind.Android, new[] { "open 2", "rewarded" })]
    public void Returning_from_practice_reopens_the_instrument_and_clears_the_flags(PlatformKind platform, string[] calls)
    {
        // FromOtherMenu marks a return, AutoOpenGameMenu asks for the instrument, and
        // LastTutorialId says which one, hence "open 2". All three are cleared in storage so that
        // the next start does not repeat this.
        using var s = new Session(platform, new GameData { FromOtherMenu = true, AutoOpenGameMenu = true, LastTutorialId = 2 });
        Assert.Equal(calls, s.Recorder.Calls);
        Assert.True(s.Active("GameMenu"));
        Assert.False(s.Active("MainMenu"));
        Assert.False(s.Active("LoginMenu"));
        Assert.False(s.Active("LoadingMenu"));
        Assert.Equal((false, false, 0), (s.Stored.FromOtherMenu, s.Stored.AutoOpenGameMenu, s.Stored.LastTutorialId));
    }

    [Fact]
    public void Returning_from_the_lobby_on_android_asks_for_an_interstitial_and_never_for_a_name()
    {
        // AutoOpenGameMenu is left false, so the return ends in the main menu, with an
        // interstitial where a return from practice gets a rewarded video. The login panel stays
        // closed although no name was given.
        using var s = new Session(PlatformKind.Android, new GameData { FromOtherMenu = true });
        Assert.Equal(["interstitial"], s.Recorder.Calls);
        Assert.True(s.Active("MainMenu"));
        Assert.False(s.Active("LoginMenu"));
        Assert.False(s.Stored.FromOtherMenu);
    }

    [Fact]
    public void Adverts_are_paced_by_time_of_use()
    {
        using var s = new Session(PlatformKind.Android, new GameData { UserName = "Budi", FromOtherMenu = true });
        s.Recorder.Calls.Clear();
        // 179 steps of 0.5 make 89.5 seconds, just short of the first load request. Two more reach
        // 90.5, when both kinds of advert are loaded.
        s.Game.Step(frames: 179, dt: 0.5f);
        Assert.Empty(s.Recorder.Calls);
        s.Game.Step(frames: 2, dt: 0.5f);
        Assert.Equal(["load interstitial", "load rewarded False"], s.Recorder.Calls);
        // Now 358 steps, or 179 seconds, and no advert is due. Two more make 180, and ShowAds
        // turns true.
        s.Game.Step(frames: 177, dt: 0.5f);
        Assert.False(s.Manager.ShowAds);
        s.Game.Step(frames: 2, dt: 0.5f);
        Assert.True(s.Manager.ShowAds);
        // Still the same two calls, so loading is asked for once per round and not on every later
        // frame.
        Assert.Equal(2, s.Recorder.Calls.Count);
        // The clock stops while an advert is due, and starts again only when InvokeAds sets it to
        // 0.
        var frozen = s.Manager.PlayTime;
        s.Game.Step(frames: 10, dt: 0.5f);
        Assert.Equal(frozen, s.Manager.PlayTime);

        s.Recorder.Calls.Clear();
        s.Manager.InvokeAds();
        // Either kind may be chosen, so the test accepts one or the other, but not both.
        Assert.Single(s.Recorder.Calls, c => c is "interstitial" or "rewarded");
        Assert.Equal(0, s.Manager.PlayTime);
        s.Recorder.Calls.Clear();
        // 181 steps are 90.5 seconds again, which shows that the whole cycle restarts after an
        // advert.
        s.Game.Step(frames: 181, dt: 0.5f);
        Assert.Equal(["load interstitial", "load rewarded False"], s.Recorder.Calls);
    }

    [Fact]
    public void Invoking_adverts_before_they_are_due_or_off_android_does_nothing()
    {
        using var s = new Session(PlatformKind.Desktop, new GameData { UserName = "Budi" });
        // 200 seconds is past the 180 needed, so ShowAds turns true on desktop too. InvokeAds must
        // then leave it set, and no load requests may have been made on the way.
        s.Game.Step(frames: 400, dt: 0.5f);
        Assert.True(s.Manager.ShowAds);
        s.Manager.InvokeAds();
        Assert.True(s.Manager.ShowAds);
        Assert.Empty(s.Recorder.Calls);
    }

    [Fact]
    public void The_login_panel_stores_a_typed_name_and_the_account_menu_shows_it_again()
    {
        using var s = new Session(PlatformKind.Desktop);
        s.Manager.LoginUsernameInput!.Text = "";
        s.Manager.SetUserName();
        Assert.True(s.Active("LoginMenu"));
        Assert.Contains("Notification: " + GameManager.EmptyNameText, s.Game.LogTexts);
        // On the first login there is no close button, so the panel can't be left without a name.
        Assert.False(s.Active("CloseLoginMenu"));

        // The spaces are deliberate: the name is stored exactly as typed, without trimming.
        s.Manager.LoginUsernameInput.Text = " Budi ";
        s.Manager.SetUserName();
        Assert.False(s.Active("LoginMenu"));
        Assert.Equal(" Budi ", s.Stored.UserName);

        // Emptied first, so the name seen after opening the account menu must have been filled in
        // from the settings.
        s.Manager.LoginUsernameInput.Text = "";
        s.Manager.OpenAccountMenu();
        Assert.True(s.Active("LoginMenu"));
        Assert.Equal("EDIT AKUN", s.Manager.LoginMenu!.GetChild(Controls.PanelTitle).GetComponent<Tirtasona.Engine.UI.Text>()!.Value);
        Assert.Equal(" Budi ", s.Manager.LoginUsernameInput.Text);
        Assert.True(s.Active("CloseLoginMenu"));
        s.Game.Host.Inject(new Tirtasona.Engine.Input.InputEvent(Tirtasona.Engine.Input.InputEventKind.KeyDown, Key: Tirtasona.Engine.Input.Key.Escape));
        s.Game.Step(2);
        Assert.False(s.Active("LoginMenu"));
        Assert.Equal(" Budi ", s.Stored.UserName);
    }

    [Fact]
    public void Sliders_show_the_stored_volumes_and_moving_one_stores_it_at_once()
    {
        using var s = new Session(PlatformKind.Desktop, new GameData { MusicVolume = 0.7f, SoundVolume = 0.2f });
        Assert.All(s.Manager.MusicVolumeSlider, sl => Assert.Equal(0.7f, sl.Value));
        Assert.All(s.Manager.SoundVolumeSlider, sl => Assert.Equal(0.2f, sl.Value));

        // Setting the value is enough. The test makes no save call, so the slider's own change
        // handler must update both the record in memory and the stored text.
        s.Manager.MusicVolumeSlider[0].Value = 0.4f;
        Assert.Equal(0.4f, s.Stored.MusicVolume);
        Assert.Equal(0.4f, GameData.Main.MusicVolume);
    }

    [Fact]
    public void Multiplayer_without_internet_shows_the_notice_and_stays()
    {
        using var s = new Session(PlatformKind.Desktop, reachable: false);
        // Set by hand to show that a refused attempt leaves it alone.
        GameManager.AdministratorDataLoaded = true;
        s.Manager.OpenMultiplayer();
        s.Game.Step();
        Assert.True(s.Active("NoConnectionMenu"));
        Assert.True(s.Active("OkNoConnectionMenu"));
        Assert.Equal("Main", s.Game.Host.Scenes.ActiveScene!.Name);
        Assert.True(GameManager.AdministratorDataLoaded);
    }

    [Fact]
    public void Multiplayer_with_internet_clears_the_administrator_flag_and_loads_the_lobby()
    {
        using var s = new Session(PlatformKind.Desktop);
        // An empty scene is enough to make the lobby loadable. The next test leaves this out.
        s.Game.Host.Scenes.Register(new SceneDefinition(SceneIndex.Lobby, "Lobby", _ => { }));
        GameManager.AdministratorDataLoaded = true;
        s.Manager.OpenMultiplayer();
        s.Game.Step();
        Assert.False(GameManager.AdministratorDataLoaded);
        Assert.Equal("Lobby", s.Game.Host.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Multiplayer_in_a_build_without_the_lobby_stays_on_the_main_scene_and_keeps_the_administrator_flag()
    {
        using var s = new Session(PlatformKind.Desktop);
        GameManager.AdministratorDataLoaded = true;
        s.Manager.OpenMultiplayer();
        s.Game.Step();
        Assert.Equal("Main", s.Game.Host.Scenes.ActiveScene!.Name);
        // The flag is cleared only when the lobby can really be loaded. The connection notice
        // stays closed because the network is not what is missing.
        Assert.True(GameManager.AdministratorDataLoaded);
        Assert.False(s.Active("NoConnectionMenu"));
    }

    [Fact]
    public void Sharing_on_android_writes_the_picture_and_opens_the_sheet_with_the_message()
    {
        using var s = new Session(PlatformKind.Android, new GameData { UserName = "Budi", FromOtherMenu = true });
        // Drops the interstitial asked for on load, so the first entry below belongs to the share.
        s.Recorder.Calls.Clear();
        s.Manager.Share();

        Assert.Equal("event ShareApp", s.Recorder.Calls[0]);
        Assert.Equal(
            "share ShareThumbnail.png Tirtasona|Download 'Tirtasona' Aplikasi Musik Tradisional terbaik yang dilengkapi dengan fitur MULTIPLAYER!!.\n\nLink : \n" +
            MainScene.RateUrl + "\n\nMainkan bersama teman temanmu!!",
            s.Recorder.Calls[1]);
        var png = File.ReadAllBytes(Path.Combine(s.Game.Host.Folders.TemporaryCache, "ShareThumbnail.png"));
        // 0x89 is the first byte of the PNG signature, a quick sign that a real picture was
        // written.
        Assert.Equal(0x89, png[0]);
    }

    [Fact]
    public void Sharing_and_rating_off_android()
    {
        using var s = new Session(PlatformKind.Desktop, new GameData { UserName = "Budi" });
        s.Manager.Share();
        s.Manager.Rate();
        Assert.Empty(s.Recorder.Calls);
        Assert.False(File.Exists(Path.Combine(s.Game.Host.Folders.TemporaryCache, "ShareThumbnail.png")));
        // Exactly one address was opened, and it came from Rate. Share puts its message on the
        // clipboard instead and says so in a notification.
        Assert.Equal([MainScene.RateUrl], s.Game.OpenedUrls);
        Assert.Equal(GameManager.ShareText + "\n\nLink : \n" + MainScene.RateUrl + "\n\nMainkan bersama teman temanmu!!", s.Game.Host.Backend.GetClipboard());
        Assert.Equal(["Notification: " + GameManager.SharedToClipboardText], s.Game.LogTexts.Where(l => l.StartsWith("Notification: ")));

        // With no way to open a browser, Rate must show the address so that the player can type it
        // in.
        s.Game.Platform.HasWebOpener = false;
        s.Manager.Rate();
        Assert.Contains("Notification: " + GameManager.OpenByHandText + MainScene.RateUrl, s.Game.LogTexts);
    }

    [Theory]
    [InlineData(PlatformKind.Android, true)]
    [InlineData(PlatformKind.Desktop, false)]
    public void Quitting_on_android_logs_the_exit_and_resets_the_hand_over(PlatformKind platform, bool resets)
    {
        using var s = new Session(platform, new GameData { UserName = "Budi", FromOtherMenu = true, LastTutorialId = 1 });
        // Memory now says 2 while storage still says 1, which separates the outcomes: Android
        // resets and saves, giving 0, while desktop saves nothing on exit and keeps 1.
        GameData.Main.FromOtherMenu = true;
        GameData.Main.LastTutorialId = 2;
        s.Manager.ExitApp();

        Assert.True(s.Game.Host.QuitRequested);
        Assert.Equal(resets, s.Recorder.Calls.Contains("event Exit_App"));
        Assert.Equal(resets ? 0 : 1, s.Stored.LastTutorialId);
    }
}
