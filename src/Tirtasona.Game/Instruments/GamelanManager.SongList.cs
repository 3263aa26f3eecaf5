using System.Collections;
using Tirtasona.App;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Timing;
using Tirtasona.Practice;
using Tirtasona.Scenes;
using Tirtasona.Scenes.Songs;
using Tirtasona.Services;
using Tirtasona.Songs;

namespace Tirtasona.Instruments;

/// <summary>The song list: one row per song of the current instrument, renaming, deleting and opening for practice.</summary>
public sealed partial class GamelanManager
{
    public const string UntitledName = "TIDAK BERJUDUL";

    /// <summary>The object inside a row that offers the export; shown only for the user's songs.</summary>
    public const string RowExportButton = "ExportButton";

    public const string PracticeHint = "Ketuk judul untuk berlatih, tombol putar untuk mendengarkan.";
    public const string ListenHint = "Tekan tombol putar untuk mendengarkan lagu.";

    /// <summary>The song list's heading line: it offers practice only on the instruments that have a practice track.</summary>
    public Text? SongListHint;

    /// <summary>What the song list shows only where practice is offered (the practice tempo).</summary>
    public List<SceneObject> PracticeOnly = new();

    public const string BuiltInGroup = "Lagu Bawaan";
    public const string UserGroup = "Lagu Saya";

    public const string DeleteFailedText = "Lagu gagal dihapus. Periksa izin folder lagu lalu coba lagi.";
    public const string OldFileKeptText = "Nama baru tersimpan, tetapi berkas lama tidak bisa dihapus: lagu lama tetap ada.";

    /// <summary>Removes a song's file; a seam, so that a file the system will not let go of can be shown.</summary>
    public Action<string> DeleteFile = File.Delete;

    private bool renameConfirmed;
    private Routine? rowBuilder;
    private Routine? retirer;
    private readonly Stack<SceneObject> retiredRows = new();

    // The content's first children are the rows and captions of the list shown; any after them are being given back.
    private int freshRows;
    private TemplatePool? rowPool;

    /// <summary>The tempo chosen on the song list for the next practice, in percent; the rows show the best score at it.</summary>
    public int PracticeSpeed { get; private set; } = 100;

    public void ChoosePracticeSpeed(int percent)
    {
        PracticeSpeed = PracticeSpeeds.Clamp(percent);
        UpdateTutorialList();
    }

    public void UpdateTutorialList()
    {
        var practised = currentGamelan != null && PracticeScene(currentGamelan.Type) != null;
        if (SongListHint != null)
        {
            SongListHint.Value = practised ? PracticeHint : ListenHint;
        }

        foreach (var shown in PracticeOnly)
        {
            shown.SetActive(practised);
        }

        if (GamelanTutorialContent != null)
        {
            RetireRows();
            StopRoutine(rowBuilder);
            rowBuilder = null;
            if (TutorialSlot != null && currentGamelan != null)
            {
                var songs = currentGamelan.Tutorials;
                var scores = BestScores.Load(Host.Folders.PersistentData);
                AddRows(songs, 0, Math.Min(songs.Count, RowsAtOnce), scores);
                if (songs.Count > RowsAtOnce)
                {
                    rowBuilder = StartRoutine(AddRowsLater(songs, scores));
                }
            }
        }
        StopTutorialSound();
    }

    /// <summary>
    /// Takes the list's rows away for the new ones. A few are detached at once, last first so the list has nothing
    /// below to move, and go back to the pool; many (detaching thousands of rows takes tens of milliseconds) are
    /// hidden at once, left below the new rows, and given back <see cref="RowsPerFrame"/> a frame.
    /// </summary>
    private void RetireRows()
    {
        var content = GamelanTutorialContent!;
        var pool = RowPool();
        var many = freshRows > RowsAtOnce && pool != null;
        for (var i = Math.Min(freshRows, content.ChildCount) - 1; i >= 0; i--)
        {
            var old = content.GetChild(i);
            if (pool == null || old.Name != pool.Template.Name)
            {
                old.SetParent(null);
                SceneObject.Destroy(old);
            }
            else if (!many)
            {
                pool.Give(old);
            }
            else
            {
                Show(old, false);
                retiredRows.Push(old);
            }
        }

        freshRows = 0;
        if (retiredRows.Count > 0 && retirer is not { IsRunning: true })
        {
            retirer = StartRoutine(GiveBackRetired(pool!));
        }
    }

    private IEnumerator GiveBackRetired(TemplatePool pool)
    {
        while (retiredRows.Count > 0)
        {
            yield return null;
            for (var n = 0; n < RowsPerFrame && retiredRows.TryPop(out var row); n++)
            {
                if (row.Parent == GamelanTutorialContent && !row.IsDestroyed)
                {
                    pool.Give(row);
                }
            }
        }
    }

    /// <summary>A row drawn and answering pointers, or neither.</summary>
    private static void Show(SceneObject row, bool shown)
    {
        if (row.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = shown ? 1 : 0;
            group.BlocksRaycasts = shown;
        }
    }

    /// <summary>Puts a new row or caption after the new ones before it, above the rows still being given back.</summary>
    private void PlaceFresh(SceneObject row)
    {
        if (retiredRows.Count > 0)
        {
            row.SiblingIndex = freshRows;
        }

        freshRows++;
    }

    /// <summary>Rows built at once; the rest follow, <see cref="RowsPerFrame"/> a frame, so a switch stays within a frame.</summary>
    public const int RowsAtOnce = 30;

    public const int RowsPerFrame = 150;

    /// <summary>The rows of a list longer than <see cref="RowsAtOnce"/> are still being built.</summary>
    public bool BuildingRows => rowBuilder is { IsRunning: true };

    private IEnumerator AddRowsLater(List<Tutorial> songs, BestScores scores)
    {
        for (var from = RowsAtOnce; from < songs.Count; from += RowsPerFrame)
        {
            yield return null;
            AddRows(songs, from, Math.Min(songs.Count, from + RowsPerFrame), scores);
        }

        rowBuilder = null;
    }

    private void AddRows(List<Tutorial> songs, int from, int to, BestScores scores)
    {
        for (var o = from; o < to; o++)
        {
            // Built-in songs come first: a caption opens each group.
            if (o == 0 || songs[o].IsDefault != songs[o - 1].IsDefault)
            {
                AddGroupHeading(songs[o].IsDefault ? BuiltInGroup : UserGroup);
            }

            AddRow(songs, o, scores);
        }
    }

    public void EditRecord(Tutorial t)
    {
        CurrentEditTutorial = t;
        if (RecordEditNameInput != null)
        {
            RecordEditNameInput.Text = t.Name;
        }

        RecordingEditMenu?.SetActive(true);
        TutorialMenu?.SetActive(false);
        StopTutorialSound();
    }

    public void FinishEditRecord()
    {
        var name = RecordEditNameInput?.Text ?? "";
        if (name.Length > 0 && CurrentEditTutorial is { } song && currentGamelan != null)
        {
            if (!renameConfirmed && name != song.Name && currentGamelan.Tutorials.Any(t => t != song && t.Name == name))
            {
                // Two songs of one name are allowed, but only when the user means it.
                ConfirmRenameMenu?.SetActive(true);
                return;
            }

            renameConfirmed = false;
            var oldName = song.Name;
            song.Name = name;
            var now = Host.Platform.LocalNow;
            var oldPath = song.SystemPath;
            var newPath = SongFiles.FreePath(SongFiles.FilePath(Host.Folders.PersistentData, currentGamelan.Type, name, now), oldPath);
            if (!SongFiles.TryWrite(song, newPath))
            {
                // The old file is untouched and the panel stays open with the typed name.
                song.Name = oldName;
                StopTutorialSound();
                return;
            }
            RecordEditNameInput!.Text = "";
            var oldKept = oldPath != newPath && File.Exists(oldPath) && !DeleteSongFile(oldPath);
            CurrentEditTutorial = null;
            RecordingEditMenu?.SetActive(false);
            TutorialMenu?.SetActive(true);
            if (oldKept)
            {
                // Both files are there: the list shows both, as a restart would.
                currentGamelan.SyncTutorials();
                App.NotifPopup.Show(OldFileKeptText);
            }

            UpdateTutorialList();
            if (Host.Platform.Platform == PlatformKind.Android)
            {
                Adverts.Mediation?.ShowInterstitial();
            }
        }
        StopTutorialSound();
    }

    /// <summary>The rename to a name another song has, once the user has confirmed it.</summary>
    public void ConfirmRename()
    {
        ConfirmRenameMenu?.SetActive(false);
        renameConfirmed = true;
        FinishEditRecord();
        renameConfirmed = false;
    }

    public void CancelEditRecord()
    {
        CurrentEditTutorial = null;
        currentGamelan?.Init();
        RecordingEditMenu?.SetActive(false);
        TutorialMenu?.SetActive(true);
    }

    /// <summary>
    /// The edit panel's delete and the save panel's discard: the panel gives way to the confirmation, which
    /// deletes the song open in the edit panel, or drops the recording that waits for a name.
    /// </summary>
    public void AskDeleteRecord()
    {
        RecordingEditMenu?.SetActive(false);
        RecordingSaveMenu?.SetActive(false);
        ConfirmDeleteMenu?.SetActive(true);
    }

    public void DeleteRecord()
    {
        ConfirmDeleteMenu?.SetActive(false);
        var fromList = CurrentEditTutorial != null;
        if (CurrentEditTutorial is { } song)
        {
            if (File.Exists(song.SystemPath) && !DeleteSongFile(song.SystemPath))
            {
                App.NotifPopup.Show(DeleteFailedText);
            }

            CurrentEditTutorial = null;
        }
        else
        {
            RecordedTutorial = null;
        }
        currentGamelan?.SyncTutorials();
        UpdateTutorialList();
        StopTutorialSound();
        Adverts.Mediation?.ShowInterstitial();
        if (fromList)
        {
            TutorialMenu?.SetActive(true);
        }
    }

    public void OnCancelRemoveRecord()
    {
        ConfirmDeleteMenu?.SetActive(false);
        if (RecordedTutorial != null)
        {
            RecordingSaveMenu?.SetActive(true);
        }
        else
        {
            RecordingEditMenu?.SetActive(true);
        }
    }

    public void StartTutorial(Tutorial tutorial)
    {
        var migrate = TutorialMigrate.Main;
        if (migrate != null)
        {
            migrate.SelectedTutorial = tutorial;
            migrate.SpeedPercent = PracticeSpeed;
        }
        else
        {
            Debug.LogWarning("No song hand-over in this run; the practice scene will find no song");
        }

        ServicesManager.LogEvent("Tutorial_Start");
        if (currentGamelan != null && PracticeScene(currentGamelan.Type) is var (position, scene))
        {
            GameData.Main.LastTutorialId = position;
            if (Host.Scenes.HasScene(scene))
            {
                Host.Scenes.LoadScene(scene);
            }
            else
            {
                Debug.Log($"The practice scene {scene} for {currentGamelan.Type} is not in this build; staying on the main scene");
            }
        }
        GameData.SaveData();
    }

    /// <summary>The carousel position stored for the way back, and the practice scene of a kind that can be practised.</summary>
    public static (int Position, int Scene)? PracticeScene(GamelanType kind) => kind switch
    {
        GamelanType.Saron => (0, SceneIndex.SaronPractice),
        GamelanType.Bonang => (1, SceneIndex.BonangPractice),
        GamelanType.Gendang => (2, SceneIndex.GendangPractice),
        _ => null,
    };

    private void AddGroupHeading(string caption)
    {
        if (TutorialGroupHeading?.Instantiate(GamelanTutorialContent!) is not { } heading)
        {
            return;
        }

        PlaceFresh(heading);
        if (heading.ChildCount > 0 && heading.GetChild(TutorialSlotTemplate.HeadingCaption).GetComponent<Text>() is { } text)
        {
            text.Value = caption;
        }
    }

    private void AddRow(List<Tutorial> songs, int o, BestScores scores)
    {
        var song = songs[o];
        var row = RowPool()!.Take(GamelanTutorialContent!);
        PlaceFresh(row);
        Show(row, true);
        var title = row.GetChild(TutorialSlotTemplate.Row.Title).GetComponent<Text>();
        if (title != null)
        {
            title.Value = song.Name.Length == 0 ? UntitledName : song.Name;
        }

        if (row.GetChild(TutorialSlotTemplate.Row.Info).GetComponent<Text>() is { } info)
        {
            info.Value = SongRowInfo.Describe(song, scores.Best(song, PracticeSpeed));
        }

        var practice = row.GetChild(TutorialSlotTemplate.Row.Practice).GetComponent<UIButton>();
        practice?.OnMouseUp.RemoveAllListeners();
        // A press that moved was a scroll of the list, not a tap on the row.
        practice?.OnMouseUp.AddListener(() =>
        {
            if (!Host.Events.ReleasedPressMoved)
            {
                StartTutorial(song);
            }
        });

        var edit = row.GetChild(TutorialSlotTemplate.Row.EditButton);
        edit.SetActive(!song.IsDefault);
        var editButton = edit.GetComponent<Button>();
        editButton?.OnClick.RemoveAllListeners();
        editButton?.OnClick.AddListener(() => EditRecord(songs[o]));

        var icon = row.GetChild(TutorialSlotTemplate.Row.PlayIcon).GetComponent<Image>();
        var play = row.GetChild(TutorialSlotTemplate.Row.PlayIcon).GetComponent<Button>();
        if (icon != null)
        {
            ShowPlaying(icon, false);
            play?.OnClick.RemoveAllListeners();
            play?.OnClick.AddListener(() =>
            {
                PlayTutorialSound(songs[o], icon);
                PlaybackBar?.Follow(songs[o]);
            });
        }

        if (row.Find(RowExportButton) is { } export)
        {
            export.SetActive(!song.IsDefault);
            var exportButton = export.GetComponent<Button>();
            exportButton?.OnClick.RemoveAllListeners();
            exportButton?.OnClick.AddListener(() => Exporter?.ExportTutorial(songs[o]));
        }
    }

    protected override void OnDestroy() => rowPool?.DestroySpares();

    /// <summary>The spare rows of the row template in use; none without a template.</summary>
    private TemplatePool? RowPool()
    {
        if (TutorialSlot == null)
        {
            return null;
        }

        if (rowPool?.Template != TutorialSlot)
        {
            rowPool = new TemplatePool(TutorialSlot);
        }

        return rowPool;
    }

    private bool DeleteSongFile(string path)
    {
        try
        {
            DeleteFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Song file {path} could not be deleted: {e.Message}");
            return false;
        }
    }
}
