using System.Collections;
using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Timing;
using Tirtasona.Songs;

namespace Tirtasona.Instruments;

/// <summary>
/// The controller of the instrument screen: the carousel of instruments with exactly one shown, the title,
/// the info panel, and which of the song-list and record buttons are offered. Recording, the song list and
/// playback work on this same state and plug into the switch through the partial steps below.
/// </summary>
public sealed partial class GamelanManager : Component, IInstrumentScreen
{
    public const float InfoLayoutDelay = 0.1f;

    public List<Gamelan> Gamelans = new();
    public SceneObject? TutorialButton;
    public SceneObject? RecordButton;
    public SceneObject? RecordingSaveMenu;
    public SceneObject? RecordingEditMenu;
    public SceneObject? ConfirmDeleteMenu;

    /// <summary>Asks before a song is renamed to the name of another song.</summary>
    public SceneObject? ConfirmRenameMenu;
    public SceneObject? RecordEmptyMenu;
    public SceneObject? TutorialMenu;
    public Template? TutorialSlot;

    /// <summary>The caption over each group of the song list (built-in, the user's own); its text is its child 0.</summary>
    public Template? TutorialGroupHeading;
    public SceneObject? RecordNoConnectionMenu;
    public Color TutorialPlayingSoundOn = Color.White;
    public Color TutorialPlayingSoundOff = Color.White;

    /// <summary>The play icon's pictures at rest and while its song plays (scene; the icon keeps its own when unset).</summary>
    public Sprite? TutorialPlayPicture;
    public Sprite? TutorialStopPicture;
    public Text? GamelanInfoText;
    public Text? GamelanInfoTitle;
    public Text? GamelanTitle;
    public Text? RecordingTimer;
    public InputField? RecordNameInput;
    public InputField? RecordEditNameInput;
    public Image? RecordingIcon;
    public Image? GamelanInfoThumbnail;
    public Sprite? Recording_Off_Sprite;
    public Sprite? Recording_On_Sprite;
    public SceneObject? GamelanTutorialContent;
    public bool RecordingTutorial;
    public Gamelan? currentGamelan;
    public float RecordingTime;
    public Image? CurrentTutorialPlayingSoundIcon;
    public List<GamelanAudioSource> Sources = new();
    public Tutorial? RecordedTutorial;
    public GameData Data = new();
    public Tutorial? CurrentEditTutorial;

    /// <summary>Exports a row's song to a sound file.</summary>
    public SongExporter? Exporter;

    /// <summary>Stands in for the list while one of its songs plays.</summary>
    public PlaybackBar? PlaybackBar;
    public Tutorial? CurrentPlayTutorialSound;
    public Routine? TutorialPlayRoutine;

    public void NextGamelan()
    {
        SwitchTo(() =>
        {
            var p = Position + 1;
            return p < Gamelans.Count ? p : 0;
        });
    }

    public void PreviousGamelan()
    {
        SwitchTo(() =>
        {
            var p = Position - 1;
            return p < 0 ? Gamelans.Count - 1 : p;
        });
    }

    /// <summary>Opens the instrument at a carousel position; a position outside the carousel opens the first.</summary>
    public void OpenGamelan(int Id) => SwitchTo(() => Id >= 0 && Id < Gamelans.Count ? Id : 0);

    public void ReInitializeGamelan() => currentGamelan?.Init();

    public void UpdateInfoMenuLayout()
    {
        if (GamelanInfoText == null)
        {
            return;
        }

        var text = GamelanInfoText.Value;
        GamelanInfoText.Value = text + "..";
        StartRoutine(updateInfoMenuLayout(text));
    }

    protected override void Awake()
    {
        GameData.Main = Data;
        GameData.LoadData();

        foreach (var obj in SceneObject.Scene?.AllObjects() ?? [])
        {
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var source in obj.GetComponents<GamelanAudioSource>())
            {
                source.m_volume = Data.MusicVolume;
                Sources.Add(source);
            }
        }

        SongFiles.SetUpFolders(Host.Folders.PersistentData);

        if (Gamelans.Count == 0)
        {
            Debug.LogWarning("The instrument screen has no instruments");
            return;
        }
        currentGamelan = Gamelans[^1];
        NextGamelan();
    }

    private int Position => currentGamelan == null ? -1 : Gamelans.IndexOf(currentGamelan);

    private void SwitchTo(Func<int> choose)
    {
        if (Gamelans.Count == 0)
        {
            return;
        }

        if (RecordingTutorial)
        {
            EndRecording();
        }

        currentGamelan?.SceneObject.SetActive(false);

        var p = choose();
        var gamelan = Gamelans[p];
        currentGamelan = gamelan;
        gamelan.SceneObject.SetActive(true);

        if (GamelanTitle != null)
        {
            GamelanTitle.Value = gamelan.Name;
        }

        if (GamelanInfoText != null)
        {
            GamelanInfoText.Value = gamelan.Info;
        }

        if (GamelanInfoTitle != null)
        {
            GamelanInfoTitle.Value = gamelan.Name;
        }

        if (GamelanInfoThumbnail != null)
        {
            GamelanInfoThumbnail.Sprite = gamelan.Thumbnail;
        }

        gamelan.SongsRead = () => SongsRead(gamelan);
        gamelan.SyncTutorials();
        ShowSongListButton();
        RecordButton?.SetActive(p <= 2);
        UpdateTutorialList();
        StopTutorialSound();
    }

    /// <summary>A large song folder, read off the frame, differed from what was shown meanwhile: the list follows it.</summary>
    private void SongsRead(Gamelan gamelan)
    {
        if (gamelan == currentGamelan)
        {
            ShowSongListButton();
            UpdateTutorialList();
        }
    }

    /// <summary>The song-list button shows when the instrument on screen has songs, and never on the Angklung.</summary>
    public void ShowSongListButton() =>
        TutorialButton?.SetActive(currentGamelan is { HasTutorial: true, Type: not GamelanType.Angklung });

    private IEnumerator updateInfoMenuLayout(string text)
    {
        yield return new WaitForSeconds(InfoLayoutDelay);
        if (GamelanInfoText != null)
        {
            GamelanInfoText.Value = text;
        }
    }
}
