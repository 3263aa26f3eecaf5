using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Timing;
using Tirtasona.Instruments;

namespace Tirtasona.Songs;

/// <summary>
/// One playing of a song on the instrument shown: lays its notes on the musical clock from the moment it starts,
/// asks for each a little ahead so that it is heard on its own sample whatever the frame rate, and lights each piece
/// as its note is heard. On an instrument that sounds while held it plays the stop events too, each of which ends
/// the stream of its piece's note before it. The song ends once its last event is heard: its last stop where it
/// has any, else its last note.
/// </summary>
public sealed class SongPlayer
{
    private readonly Func<Gamelan?> instrument;
    private readonly IMusicalClock clock;
    private readonly SongSchedule notes;
    private readonly SongSchedule stops;
    private readonly int[] stopStarts;

    /// <param name="instrument">The instrument shown, asked at every step.</param>
    public SongPlayer(Tutorial t, Func<Gamelan?> instrument, IMusicalClock clock)
    {
        this.instrument = instrument;
        this.clock = clock;
        var start = SongSchedule.StartNow(clock);
        notes = new SongSchedule(t.Sounds, start, clock);
        var held = instrument()?.PlayType == Gamelan.GamelanPlayType.Hold;
        stops = new SongSchedule(held ? t.StopSounds : [], start, clock);
        stopStarts = held ? PairStops(t) : [];
    }

    /// <summary>Seconds of the song heard so far: below the first note's time before it is heard.</summary>
    public double Seconds => clock.Seconds(clock.Now() - notes.Start);

    /// <summary>Asks for what falls within this frame's horizon and shows what has been heard; true once all is heard.</summary>
    public bool Step(float deltaTime)
    {
        var horizon = SongSchedule.Horizon(clock, deltaTime);
        notes.Ask(horizon, k => IsPiece(notes.PieceOf(k)) ? instrument()!.PlayClipAt(notes.PieceOf(k), notes.SampleOf(k)) : -1);
        stops.Ask(horizon, StopAt);
        var now = clock.Now();
        notes.Show(now, k => ShowHeard(notes.PieceOf(k), strike: true));
        stops.Show(now, k => ShowHeard(stops.PieceOf(k), strike: false));
        return notes.AllHeard && stops.AllHeard;
    }

    /// <summary>Takes back what was asked for and not heard yet; notes already sounding ring on.</summary>
    public void Cancel()
    {
        if (instrument() is { } gamelan)
        {
            notes.Cancel(clock.Now(), k => gamelan.SoundClips[notes.PieceOf(k)].Cancel(notes.StreamOf(k)));
        }
    }

    private int StopAt(int j)
    {
        if (stopStarts[j] is var k and >= 0 && notes.StreamOf(k) is var stream and not -1 && IsPiece(stops.PieceOf(j)))
        {
            instrument()!.StopClipAt(stops.PieceOf(j), stream, stops.SampleOf(j));
        }

        return -1;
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
        if (instrument() is not { } gamelan || piece < 0 || piece >= gamelan.Pieces.Count)
        {
            return;
        }

        if (strike)
        {
            gamelan.ShowStrike(piece);
        }
        else
        {
            gamelan.ShowRelease(piece);
        }
    }

    /// <summary>A song file made elsewhere may name a piece this instrument lacks: that event is skipped.</summary>
    private bool IsPiece(int id)
    {
        var gamelan = instrument();
        if (gamelan != null && id >= 0 && id < gamelan.SoundClips.Count)
        {
            return true;
        }

        Debug.LogWarning($"Song playback skipped piece {id}, which {gamelan?.Type.ToString() ?? "no instrument"} does not have");
        return false;
    }
}
