/*
 * Records a take as piece numbers with times and saves it as a song. ToggleRecord starts or ends
 * the take, and switching instruments ends it too. StartRecording hooks the pieces' enter events
 * to InsertTutorialSound, which adds notes only while RecordingTutorial is true. Ending opens the
 * save panel when sounds were recorded, otherwise it drops the take. RecordedTutorial then holds
 * the pending song for SaveRecord to write or DeleteRecord to discard.
 */
using Tirtasona.Engine.Platform;
using Tirtasona.Services;
using Tirtasona.Songs;

namespace Tirtasona.Instruments;

/// <summary>The recorder: turns what is played on the current instrument into a new song file.</summary>
public sealed partial class GamelanManager
{
    public const string EmptySongNameText = "Beri nama lagumu dulu.";

    /// <summary>
    /// Host.Time at the start of the take, the zero of its note times. As a double it is subtracted
    /// before narrowing to float, which keeps fine steps late in a long run.
    /// </summary>
    private double recordingStartedAt;

    /// <summary>The confirmation that a new song is in the list.</summary>
    public static string SavedText(string name) => $"Lagu \"{name}\" disimpan.";

    public void ToggleRecord()
    {
        if (RecordingTutorial)
        {
            EndRecording();
        }
        else
        {
            StartRecording();
        }
    }

    public void InsertTutorialSound(int Id)
    {
        if (RecordingTutorial)
        {
            RecordedTutorial?.InsertSound(Id, SongTime.Format(SinceRecordingStarted()));
        }
    }

    public void InsertTutorialSoundStop(int Id)
    {
        if (RecordingTutorial)
        {
            RecordedTutorial?.InsertStopSound(Id, SongTime.Format(SinceRecordingStarted()));
        }
    }

    public void StopRecording()
    {
        if (RecordingTimer != null)
        {
            RecordingTimer.Value = "";
        }

        RecordingTutorial = false;
        // A null recording fails this pattern too, so it and a silent take both lead to the empty
        // notice.
        if (RecordedTutorial is { Sounds.Count: > 0 })
        {
            RecordingSaveMenu?.SetActive(true);
        }
        else
        {
            RecordEmptyMenu?.SetActive(true);
            RecordedTutorial = null;
        }
        StopTutorialSound();
    }

    public void SaveRecord()
    {
        var name = RecordNameInput?.Text ?? "";
        if (name.Length == 0)
        {
            App.NotifPopup.Show(EmptySongNameText);
            return;
        }

        if (RecordedTutorial is { } song)
        {
            currentGamelan?.Init();
            var now = Host.Platform.LocalNow;
            var oldName = song.Name;
            song.Name = name;
            // The folder follows the instrument the take was recorded on, which differs from the
            // one now shown if a switch ended the recording.
            var path = SongFiles.NewSongPath(Host.Folders.PersistentData, song.Instrument, name, now);
            if (!SongFiles.TryWrite(song, path))
            {
                // The recording stays pending with the panel open, so the user can try again or discard it.
                song.Name = oldName;
                return;
            }
            // The rows are built from the instrument's songs, so the new file is synced in before
            // the list is refreshed.
            currentGamelan?.SyncTutorials();
            App.NotifPopup.Show(SavedText(name));
            RecordingSaveMenu?.SetActive(false);
            UpdateTutorialList();
            ShowSongListButton();
            if (RecordNameInput != null)
            {
                RecordNameInput.Text = "";
            }
        }
        // OnCancelRemoveRecord reopens the save panel whenever this is non-null, so a finished
        // take must not linger here.
        RecordedTutorial = null;
        StopTutorialSound();
        currentGamelan?.Init();
        if (Host.Platform.Platform == PlatformKind.Android)
        {
            Adverts.Mediation?.ShowInterstitial();
        }
    }

    /// <summary>The recording timer's text: minutes and two-digit seconds ("0:04", "1:05").</summary>
    public static string GetRecordTime(int time) => SongTime.MinutesSeconds(time);

    protected override void Update()
    {
        if (!RecordingTutorial)
        {
            return;
        }

        RecordingTime = SinceRecordingStarted();
        if (RecordingTimer != null)
        {
            // The cast drops the fraction: 65.9 seconds becomes 65 and shows as "1:05".
            RecordingTimer.Value = GetRecordTime((int)RecordingTime);
        }
    }

    private void StartRecording()
    {
        if (!Host.Platform.IsNetworkReachable)
        {
            RecordNoConnectionMenu?.SetActive(true);
            return;
        }
        var gamelan = currentGamelan;
        gamelan?.Init();
        ServicesManager.LogEvent("Recording_Start");
        RecordingTutorial = true;
        for (var i = 0; i < (gamelan?.Pieces.Count ?? 0); i++)
        {
            // The loop's closures would share one i; without this copy, every piece of a
            // three-piece instrument would record note 3.
            var id = i;
            gamelan!.Pieces[i].OnMouseEnter.AddListener(() => InsertTutorialSound(id));
        }
        RecordedTutorial = new Tutorial { Instrument = gamelan?.Type ?? GamelanType.Saron };
        RecordingTime = 0;
        recordingStartedAt = Host.Time;
        if (RecordingIcon != null)
        {
            RecordingIcon.Sprite = Recording_On_Sprite;
        }

        StopTutorialSound();
    }

    /// <summary>Seconds since the recording started, to the input's own time: a note between frames is not rounded to one.</summary>
    private float SinceRecordingStarted() => (float)(Host.Time - recordingStartedAt);

    private void EndRecording()
    {
        // Cleared before Init so that a piece event raised during it adds no note.
        RecordingTutorial = false;
        currentGamelan?.Init();
        StopRecording();
        if (RecordingIcon != null)
        {
            RecordingIcon.Sprite = Recording_Off_Sprite;
        }

        StopTutorialSound();
    }
}
