using Tirtasona.Songs;

namespace Tirtasona.Notation;

/// <summary>
/// Any song seen as number notation: its note starts laid on a grid of beats (the beat guessed from the gaps
/// between notes), four beats to a bar, so that the bar being played can be shown with its note marked.
/// Notes that start together, or land on the same beat, share one slot.
/// </summary>
public sealed class SongNotation
{
    /// <summary>Note starts closer than this are one chord.</summary>
    public const double ChordSeconds = 0.03;

    public const double ShortestBeat = 0.1;
    public const double LongestBeat = 4;

    /// <summary>A beat that holds notes: its position on the grid, when its first note starts, and the pieces.</summary>
    public sealed record Slot(int Beat, double Time, int[] Pieces);

    private readonly Dictionary<int, int> slotOfBeat = new();

    private SongNotation(double start, double beat, List<Slot> slots)
    {
        Start = start;
        Beat = beat;
        Slots = slots;
        for (var s = 0; s < slots.Count; s++)
        {
            slotOfBeat[slots[s].Beat] = s;
        }
    }

    /// <summary>The time of the first note: beat 0.</summary>
    public double Start { get; }

    /// <summary>Seconds per beat.</summary>
    public double Beat { get; }

    public IReadOnlyList<Slot> Slots { get; }

    public int BarCount => Slots.Count == 0 ? 0 : Slots[^1].Beat / NumberNotation.BeatsPerBar + 1;

    public static SongNotation Of(Tutorial song)
    {
        var starts = song.Sounds.Select(n => (Time: (double)SongTime.ParseOrZero(n.T), n.Id)).OrderBy(n => n.Time).ToList();
        if (starts.Count == 0)
        {
            return new SongNotation(0, 1, []);
        }

        var beat = GuessBeat(starts.Select(s => s.Time).ToList());
        var start = starts[0].Time;
        var slots = new List<Slot>();
        var pieces = new List<int>();
        var slotTime = start;
        var slotBeat = 0;
        foreach (var (time, id) in starts)
        {
            var at = (int)Math.Round((time - start) / beat);
            if (at != slotBeat && pieces.Count > 0)
            {
                slots.Add(new Slot(slotBeat, slotTime, [.. pieces]));
                pieces.Clear();
            }
            if (pieces.Count == 0)
            {
                slotBeat = at;
                slotTime = time;
            }
            if (!pieces.Contains(id))
            {
                pieces.Add(id);
            }
        }
        slots.Add(new Slot(slotBeat, slotTime, [.. pieces]));
        return new SongNotation(start, beat, slots);
    }

    /// <summary>The slot on a beat of the grid, or null for a rest.</summary>
    public Slot? At(int beat) => slotOfBeat.TryGetValue(beat, out var s) ? Slots[s] : null;

    /// <summary>The slot whose notes were the last to start by this song time; −1 before the first note.</summary>
    public int SlotAt(double songTime)
    {
        int lo = 0, hi = Slots.Count - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Slots[mid].Time <= songTime + 1e-4)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return found;
    }

    /// <summary>The lower median of the gaps between chords: the plain step of the tune, which rests and held notes only lengthen.</summary>
    private static double GuessBeat(List<double> times)
    {
        var gaps = new List<double>();
        for (var k = 1; k < times.Count; k++)
        {
            var gap = times[k] - times[k - 1];
            if (gap >= ChordSeconds && gap >= ShortestBeat / 2)
            {
                gaps.Add(gap);
            }
        }
        if (gaps.Count == 0)
        {
            return 1;
        }

        gaps.Sort();
        return Math.Clamp(gaps[(gaps.Count - 1) / 2], ShortestBeat, LongestBeat);
    }
}
