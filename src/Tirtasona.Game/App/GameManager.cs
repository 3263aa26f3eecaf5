/*
 * Runs the main scene from the stored settings. Awake reloads GameData.Main and reads its
 * hand-over flags to tell a cold start from a return out of another menu, and to reopen an
 * instrument when asked. Update counts time until an advert is due, but the advert appears when
 * InvokeAds is called, which also restarts the count. Changes to the name and volumes go into
 * GameData.Main and are saved at once. Awake also starts the administrator steps, which may open
 * UpdateGameMenu about two seconds later.
 */
using System.Collections;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;
using Tirtasona.Engine.Timing;
using Tirtasona.Scenes;
using Tirtasona.Services;

namespace Tirtasona.App;

/// <summary>
/// The main scene's controller: decides which menu the user sees first, runs the loading panel on a cold
/// start, keeps the user name and the volume sliders in step with the settings, paces adverts by time of
/// use, and offers share, rate, quit and the way into multiplayer.
/// </summary>
public sealed partial class GameManager : Component
{
    public const string ShareText =
        "Download 'Tirtasona' Aplikasi Musik Tradisional terbaik yang dilengkapi dengan fitur MULTIPLAYER!!.";

    public const string EmptyNameText = "Tulis namamu dulu.";
    public const string SharedToClipboardText = "Ajakan bermain disalin. Tempelkan di mana saja untuk membagikannya.";
    public const string OpenByHandText = "Buka di peramban: ";

    /// <summary>
    /// Seconds of use before an advert is due. With 180, Update asks for the preload at 90 and sets
    /// ShowAds at 180.
    /// </summary>
    public float AdsRate { get; set; } = 180;
    public SceneObject? GameMenu { get; set; }
    public SceneObject? MainMenu { get; set; }
    public SceneObject? LoadingMenu { get; set; }
    public SceneObject? LoginMenu { get; set; }

    /// <summary>The login panel's close control: shown only when the panel changes an existing name.</summary>
    public SceneObject? LoginCloseButton { get; set; }
    public SceneObject? UpdateGameMenu { get; set; }
    public SceneObject? NoConnectionMenu { get; set; }
    public SceneObject? SettingsMenu { get; set; }
    public Texture? ShareThumbnail { get; set; }
    public InputField? LoginUsernameInput { get; set; }
    public List<Slider> MusicVolumeSlider { get; set; } = new();
    public List<Slider> SoundVolumeSlider { get; set; } = new();
    public string RateURL { get; set; } = "";

    /// <summary>The scene's instrument screen, which the start sequence may open on an instrument.</summary>
    public IInstrumentScreen? InstrumentScreen { get; set; }

    /// <summary>The share sheet of this platform, if it has one.</summary>
    public IShareSheet? ShareSheet { get; set; }

    /// <summary>
    /// Seconds counted since the scene started or InvokeAds last reset it; it stands still while
    /// ShowAds is true.
    /// </summary>
    public float PlayTime { get; private set; }
    /// <summary>
    /// Set by Update on every platform, but cleared by InvokeAds on Android alone, so elsewhere it
    /// stays true once set.
    /// </summary>
    public bool ShowAds { get; private set; }
    public bool PreloadRequested { get; private set; }

    private static bool IsAndroid => Host.Platform.Platform == PlatformKind.Android;

    /// <summary>The home menu's play button: the instrument screen replaces the home menu.</summary>
    public void OpenGameMenu()
    {
        GameMenu?.SetActive(true);
        MainMenu?.SetActive(false);
    }

    /// <summary>The instrument screen's way back to the home menu.</summary>
    public void CloseGameMenu()
    {
        GameMenu?.SetActive(false);
        MainMenu?.SetActive(true);
    }

    public void OpenSettings() => SettingsMenu?.SetActive(true);

    public void OpenAccountMenu()
    {
        if (LoginMenu == null)
        {
            return;
        }

        LoginMenu.SetActive(true);
        LoginCloseButton?.SetActive(true);
        // The title is found by its position among the panel's children, so reordering them in the
        // scene builder breaks this. The count is checked first because the panel may have fewer
        // children.
        if (LoginMenu.ChildCount > Controls.PanelTitle && LoginMenu.GetChild(Controls.PanelTitle).GetComponent<Text>() is { } title)
        {
            title.Value = "EDIT AKUN";
        }

        if (LoginMenu.GetComponentInChildren<InputField>(includeInactive: true) is { } input)
        {
            input.Text = GameData.Main.UserName;
        }
    }

    public void SetUserName()
    {
        var typed = LoginUsernameInput?.Text;
        if (string.IsNullOrEmpty(typed))
        {
            NotifPopup.Show(EmptyNameText);
            return;
        }

        GameData.Main.UserName = typed;
        GameData.SaveData();
        LoginMenu?.SetActive(false);
    }

    public void SetMusicVolume(float Volume)
    {
        GameData.Main.MusicVolume = Volume;
        GameData.SaveData();
    }

    public void SetSoundVolume(float Volume)
    {
        GameData.Main.SoundVolume = Volume;
        GameData.SaveData();
    }

    public void UpdateSliders()
    {
        // The stored value is already what the sliders would set: showing it needs no save.
        foreach (var slider in MusicVolumeSlider)
        {
            slider.SetValueWithoutNotify(GameData.Main.MusicVolume);
        }

        foreach (var slider in SoundVolumeSlider)
        {
            slider.SetValueWithoutNotify(GameData.Main.SoundVolume);
        }
    }

    public void InvokeAds()
    {
        if (!ShowAds || !IsAndroid)
        {
            return;
        }

        // The reset starts the next round in Update, whether or not a mediation service is there
        // to show anything.
        PlayTime = 0;
        ShowAds = false;
        PreloadRequested = false;
        // The draw lies from 0 up to but not including 1, so about four in ten give a rewarded
        // video: 0.7 does, while 0.6 gives an interstitial.
        if (Host.Random.NextDouble() > 0.6)
        {
            Adverts.Mediation?.ShowRewardedVideo();
        }
        else
        {
            Adverts.Mediation?.ShowInterstitial();
        }
    }

    public void ShowInterstitial()
    {
        if (Host.Random.NextDouble() > 0.6 && IsAndroid)
        {
            Adverts.Mediation?.ShowRewardedVideo();
        }
    }

    public void Share()
    {
        ServicesManager.LogEvent("ShareApp");
        if (!IsAndroid)
        {
            // A desktop has no share sheet: the invitation goes to the clipboard, to paste where the user likes.
            Host.Backend.SetClipboard(Invitation);
            NotifPopup.Show(SharedToClipboardText);
            return;
        }

        var path = Path.Combine(Host.Folders.TemporaryCache, "ShareThumbnail.png");
        if (ShareThumbnail != null)
        {
            AtomicFile.WriteAllBytes(path, PngEncoder.Encode(ShareThumbnail));
        }

        ShareSheet?.Share(path, "Tirtasona", Invitation);
    }

    /// <summary>The text shared: the invitation, the download address and a call to play together.</summary>
    private string Invitation => ShareText + "\n\nLink : \n" + RateURL + "\n\nMainkan bersama teman temanmu!!";

    public void Rate()
    {
        // When the address can't be opened, the user gets it as text to open by hand.
        if (!Host.Platform.OpenUrl(RateURL))
        {
            NotifPopup.Show(OpenByHandText + RateURL);
        }
    }

    public void ExitApp() => Host.Quit();

    public void OpenMultiplayer()
    {
        if (!Host.Platform.IsNetworkReachable)
        {
            NoConnectionMenu?.SetActive(true);
            return;
        }
        if (!Host.Scenes.HasScene(SceneIndex.Lobby))
        {
            Debug.Log($"The lobby scene {SceneIndex.Lobby} is not in this build; staying on the main scene");
            return;
        }
        // The flag is static and outlives this scene. Clearing it keeps it false until
        // SyncAdminData has run again in the next main scene.
        AdministratorDataLoaded = false;
        Host.Scenes.LoadScene(SceneIndex.Lobby);
    }

    public void PlayClickSound() => SoundPlayer.Play(SoundType.Click);

    protected override void Awake()
    {
        // Load leaves the record untouched when nothing is stored or the text is unreadable, so
        // starting from a new one gives the defaults rather than values left in memory.
        GameData.Main = new GameData();
        GameData.LoadData();

        if (GameData.Main.FromOtherMenu)
        {
            // The flag serves one return. It is saved as cleared so that a later start counts as
            // cold.
            GameData.Main.FromOtherMenu = false;
            GameData.SaveData();
            // With AutoOpenGameMenu set, the block further down asks for a rewarded video, so the
            // interstitial is held back to avoid requesting two adverts in one start.
            if (IsAndroid && !GameData.Main.AutoOpenGameMenu)
            {
                Adverts.Mediation?.ShowInterstitial();
            }
        }
        else
        {
            if (IsAndroid)
            {
                StartRoutine(LoadGame());
            }

            // Load turns a missing name into an empty text, so this comparison also covers a
            // stored null.
            if (GameData.Main.UserName == "")
            {
                LoginMenu?.SetActive(true);
            }
        }

        // Tested after both branches, so an instrument can open on a cold start as well as on a
        // return.
        if (GameData.Main.AutoOpenGameMenu)
        {
            GameMenu?.SetActive(true);
            MainMenu?.SetActive(false);
            // The index must be used before the next lines reset it. Saving the cleared values
            // keeps the following start from opening the same instrument again.
            InstrumentScreen?.OpenGamelan(GameData.Main.LastTutorialId);
            GameData.Main.LastTutorialId = 0;
            GameData.Main.AutoOpenGameMenu = false;
            GameData.SaveData();
            if (IsAndroid)
            {
                Adverts.Mediation?.ShowRewardedVideo();
            }
        }

        StartAdministratorData();
        // Needs the record loaded above; run earlier, the sliders would show old volumes.
        UpdateSliders();
    }

    protected override void Update()
    {
        // Counting stops once an advert is due, so time spent waiting for InvokeAds is not carried
        // into the next round.
        if (ShowAds)
        {
            return;
        }

        PlayTime += Time.DeltaTime;
        // The flag lets the request go out once per round; without it, each frame of the second
        // half would ask for new loads.
        if (PlayTime >= AdsRate * 0.5f && !PreloadRequested)
        {
            PreloadRequested = true;
            if (IsAndroid)
            {
                Adverts.Primary?.LoadInterstitial();
                Adverts.Primary?.LoadRewardedVideo(false);
            }
        }
        if (PlayTime >= AdsRate)
        {
            ShowAds = true;
        }
    }

    protected override void OnApplicationQuit()
    {
        if (!IsAndroid)
        {
            return;
        }

        ServicesManager.LogEvent("Exit_App");
        // Left set, the flag would make the next launch look like a return from another menu and
        // skip the loading panel and the name prompt.
        GameData.Main.FromOtherMenu = false;
        GameData.Main.LastTutorialId = 0;
        GameData.SaveData();
    }

    private IEnumerator LoadGame()
    {
        LoadingMenu?.SetActive(true);
        // The panel stays up for a fixed seven seconds, not tied to any loading work, and the
        // interstitial is requested after it has closed.
        yield return new WaitForSeconds(7f);
        LoadingMenu?.SetActive(false);
        Adverts.Mediation?.ShowInterstitial();
        // The event name falls back to "app_open" when there is no analytics service or it
        // supplies no name.
        ServicesManager.LogEvent(ServicesManager.Analytics?.AppOpenEvent ?? "app_open");
    }
}
