using System.Collections;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Timing;
using Tirtasona.Songs;

namespace Tirtasona.Instruments;

/// <summary>The song player: sounds a song's notes on the current instrument with the recorded intervals.</summary>
public sealed partial class GamelanManager
{
    /// <summary>The game time at which the song being played started, for showing how far it has got.</summary>
    public double PlayStartTime;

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
        PlayStartTime = Host.Time;
        TutorialPlayRoutine = StartRoutine(IPlayTutorialSound(t));
        if (currentGamelan?.PlayType == Gamelan.GamelanPlayType.Hold)
        {
            TutorialPlayStopRoutine = StartRoutine(IPlayTutorialStopSound(t));
        }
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

    public void StopTutorialSound()
    {
        StopRoutine(TutorialPlayRoutine);
        StopRoutine(TutorialPlayStopRoutine);
        if (CurrentTutorialPlayingSoundIcon is { } icon && !icon.SceneObject.IsDestroyed)
        {
            ShowPlaying(icon, false);
        }

        CurrentPlayTutorialSound = null;
    }

    public IEnumerator IPlayTutorialSound(Tutorial t) => PlayEvents(t.Sounds, id => currentGamelan!.PlayClip(id), endsSong: !PlaysStops(t));

    public IEnumerator IPlayTutorialStopSound(Tutorial t) => PlayEvents(t.StopSounds, id => currentGamelan!.StopClip(id), endsSong: PlaysStops(t));

    /// <summary>A tap instrument ignores a song's stop events (a song recorded on a held one), so its notes end the song.</summary>
    private bool PlaysStops(Tutorial t) => t.StopSounds.Count > 0 && currentGamelan?.PlayType == Gamelan.GamelanPlayType.Hold;

    /// <summary>
    /// Each event at its time on the current instrument. A song's releases, where it has any and they are played, come
    /// after its strikes, so the list that ends the song is the releases, or else the strikes.
    /// </summary>
    private IEnumerator PlayEvents(List<Tutorial.TutorialNode> events, Action<int> sound, bool endsSong)
    {
        for (var i = 0; i < events.Count; i++)
        {
            yield return new WaitForSeconds(Interval(events, i));
            if (IsPiece(events[i].Id))
            {
                sound(events[i].Id);
            }
        }

        if (endsSong)
        {
            StopTutorialSound();
        }
    }

    /// <summary>A song file made elsewhere may name a piece this instrument lacks: that event is skipped.</summary>
    private bool IsPiece(int id)
    {
        if (currentGamelan != null && id >= 0 && id < currentGamelan.SoundClips.Count)
        {
            return true;
        }

        Debug.LogWarning($"Song playback skipped piece {id}, which {currentGamelan?.Type.ToString() ?? "no instrument"} does not have");
        return false;
    }

    /// <summary>The wait before event k: its own time for the first, the gap to the one before for the others.</summary>
    private static float Interval(List<Tutorial.TutorialNode> events, int k) =>
        k == 0 ? SongTime.ParseOrZero(events[0].T) : SongTime.ParseOrZero(events[k].T) - SongTime.ParseOrZero(events[k - 1].T);
}
