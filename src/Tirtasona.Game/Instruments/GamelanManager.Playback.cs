using System.Collections;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Timing;
using Tirtasona.Songs;

namespace Tirtasona.Instruments;

/// <summary>The song list's play buttons: one song plays at a time, its row's icon showing it.</summary>
public sealed partial class GamelanManager
{
    private SongPlayer? playing;

    /// <summary>The clock of what this screen sounds.</summary>
    public IMusicalClock Clock => (audio ??= SceneObject.Scene?.FindComponent<GamelanAudioManager>())?.Clock ?? GameTimeClock.Instance;

    private GamelanAudioManager? audio;

    /// <summary>Seconds of the song heard so far: below the first note's time before it is heard.</summary>
    public double PlayingSongTime => playing?.Seconds ?? double.NegativeInfinity;

    public void PlayTutorialSound(Tutorial t, Image icon)
    {
        var previous = CurrentPlayTutorialSound;
        StopTutorialSound();
        if (t == previous)
        {
            ShowPlaying(icon, false);
            return;
        }
        if (CurrentTutorialPlayingSoundIcon != null)
        {
            ShowPlaying(CurrentTutorialPlayingSoundIcon, false);
        }

        ShowPlaying(icon, true);
        CurrentTutorialPlayingSoundIcon = icon;
        TutorialPlayRoutine = StartRoutine(IPlayTutorialSound(t));
        // A song without notes has already ended inside the routine's first step.
        if (TutorialPlayRoutine.IsRunning)
        {
            CurrentPlayTutorialSound = t;
        }
    }

    /// <summary>A play icon at rest or playing: its colour, and a stop picture in place of the play picture while its song plays.</summary>
    internal void ShowPlaying(Image icon, bool playing)
    {
        icon.Color = playing ? TutorialPlayingSoundOn : TutorialPlayingSoundOff;
        if ((playing ? TutorialStopPicture : TutorialPlayPicture) is { } picture)
        {
            icon.Sprite = picture;
        }
    }

    /// <summary>Ends the playback: what was asked for and not heard yet is taken back; notes already sounding ring on.</summary>
    public void StopTutorialSound()
    {
        StopRoutine(TutorialPlayRoutine);
        playing?.Cancel();
        playing = null;
        if (CurrentTutorialPlayingSoundIcon is { } icon && !icon.SceneObject.IsDestroyed)
        {
            ShowPlaying(icon, false);
        }

        CurrentPlayTutorialSound = null;
    }

    public IEnumerator IPlayTutorialSound(Tutorial t)
    {
        var player = playing = new SongPlayer(t, () => currentGamelan, Clock);
        while (!player.Step(Time.DeltaTime))
        {
            yield return null;
        }

        StopTutorialSound();
    }
}
