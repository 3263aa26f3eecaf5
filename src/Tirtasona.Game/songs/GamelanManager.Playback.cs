using System.Collections;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Timing;
using Tirtasona.Songs;

namespace Tirtasona.Instruments;

/// <summary>
/// The song player: lays a song's notes on the musical clock from the moment it starts, asks for each a little
/// ahead so that it is heard on its own sample whatever the frame rate, and lights each piece as its note is heard.
/// </summary>
public sealed partial class GamelanManager
{
    private SongSchedule? playingNotes;
    private SongSchedule? playingStops;
    private int[] stopStarts = [];

    /// <summary>The clock of what this screen sounds.</summary>
    public IMusicalClock Clock => (audio ??= SceneObject.Scene?.FindComponent<GamelanAudioManager>())?.Clock ?? GameTimeClock.Instance;

    private GamelanAudioManager? audio;

    /// <summary>Seconds of the song heard so far: below the first note's time before it is heard.</summary>
    public double PlayingSongTime => playingNotes is { } notes ? Clock.Seconds(Clock.Now() - notes.Start) : double.NegativeInfinity;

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
        if (playingNotes is { } notes && currentGamelan is { } gamelan)
        {
            notes.Cancel(Clock.Now(), k => gamelan.SoundClips[notes.PieceOf(k)].Cancel(notes.StreamOf(k)));
        }

        playingNotes = null;
        playingStops = null;
        if (CurrentTutorialPlayingSoundIcon is { } icon && !icon.SceneObject.IsDestroyed)
        {
            ShowPlaying(icon, false);
        }

        CurrentPlayTutorialSound = null;
    }

    /// <summary>
    /// The song on the current instrument: its notes, and on an instrument that sounds while held its stop events,
    /// each of which ends the stream of its piece's note before it. The song ends once its last event is heard:
    /// its last stop where it has any, else its last note.
    /// </summary>
    public IEnumerator IPlayTutorialSound(Tutorial t)
    {
        var clock = Clock;
        var start = SongSchedule.StartNow(clock);
        var notes = playingNotes = new SongSchedule(t.Sounds, start, clock);
        var held = currentGamelan?.PlayType == Gamelan.GamelanPlayType.Hold;
        var stops = playingStops = new SongSchedule(held ? t.StopSounds : [], start, clock);
        stopStarts = held ? PairStops(t) : [];
        while (true)
        {
            var horizon = SongSchedule.Horizon(clock, Time.DeltaTime);
            notes.Ask(horizon, k => IsPiece(notes.PieceOf(k)) ? currentGamelan!.PlayClipAt(notes.PieceOf(k), notes.SampleOf(k)) : -1);
            stops.Ask(horizon, StopAt);
            var now = clock.Now();
            notes.Show(now, k => ShowHeard(notes.PieceOf(k), strike: true));
            stops.Show(now, k => ShowHeard(stops.PieceOf(k), strike: false));
            if (notes.AllHeard && stops.AllHeard)
            {
                break;
            }

            yield return null;
        }

        StopTutorialSound();

        int StopAt(int j)
        {
            if (stopStarts[j] is var k and >= 0 && notes.StreamOf(k) is var stream and not -1 && IsPiece(stops.PieceOf(j)))
            {
                currentGamelan!.StopClipAt(stops.PieceOf(j), stream, stops.SampleOf(j));
            }

            return -1;
        }
    }

    /// <summary>For each stop event, the note it ends: the last note of its piece at or before it not already ended, or −1.</summary>
    private static int[] PairStops(Tutorial t)
    {
        var pairs = new int[t.StopSounds.Count];
        var open = new Dictionary<int, Queue<int>>();
        var k = 0;
        for (var j = 0; j < t.StopSounds.Count; j++)
        {
            var stop = SongTime.ParseOrZero(t.StopSounds[j].T);
            for (; k < t.Sounds.Count && SongTime.ParseOrZero(t.Sounds[k].T) <= stop; k++)
            {
                if (!open.TryGetValue(t.Sounds[k].Id, out var queue))
                {
                    open[t.Sounds[k].Id] = queue = new Queue<int>();
                }

                queue.Enqueue(k);
            }

            pairs[j] = open.TryGetValue(t.StopSounds[j].Id, out var starts) && starts.Count > 0 ? LastOf(starts) : -1;
        }

        return pairs;
    }

    /// <summary>Takes the newest note of a piece; the older ones were ended by it.</summary>
    private static int LastOf(Queue<int> starts)
    {
        var last = -1;
        while (starts.Count > 0)
        {
            last = starts.Dequeue();
        }

        return last;
    }

    private void ShowHeard(int piece, bool strike)
    {
        if (currentGamelan == null || piece < 0 || piece >= currentGamelan.Pieces.Count)
        {
            return;
        }

        if (strike)
        {
            currentGamelan.ShowStrike(piece);
        }
        else
        {
            currentGamelan.ShowRelease(piece);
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
}
