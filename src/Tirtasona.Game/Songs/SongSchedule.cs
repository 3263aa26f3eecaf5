using Tirtasona.Engine.Audio;

namespace Tirtasona.Songs;

/// <summary>
/// One list of a song's events laid on the musical clock: event k is heard at the start sample plus its time. Each
/// frame the events due within the look-ahead are asked of the pool, to be heard on their exact sample however long
/// the frames are, and those already heard are shown. Times that do not read count as 0; the list keeps its order.
/// </summary>
public sealed class SongSchedule
{
    /// <summary>How far ahead notes are asked for: longer than any ordinary frame, short enough that a stop is heard at once.</summary>
    public const double LookAheadSeconds = 0.1;

    /// <summary>Past this share of the frame's length the look-ahead grows, so a slow frame rate does not starve it.</summary>
    private const int LookAheadFrames = 3;

    private readonly long[] samples;
    private readonly int[] pieces;
    private readonly int[] streams;

    /// <param name="stretch">Seconds of clock for a second of the song (2 plays it at half speed).</param>
    public SongSchedule(IReadOnlyList<Tutorial.TutorialNode> events, long start, IMusicalClock clock, double stretch = 1)
    {
        samples = new long[events.Count];
        pieces = new int[events.Count];
        streams = new int[events.Count];
        for (var k = 0; k < events.Count; k++)
        {
            samples[k] = start + clock.Samples(SongTime.ParseOrZero(events[k].T) * stretch);
            pieces[k] = events[k].Id;
            streams[k] = -1;
        }
        Start = start;
    }

    /// <summary>The sample at which the song's time 0 is heard.</summary>
    public long Start { get; }

    public int Count => samples.Length;

    /// <summary>Events asked of the pool so far, in order.</summary>
    public int Asked { get; private set; }

    /// <summary>Events heard so far, in order.</summary>
    public int Heard { get; private set; }

    public bool AllHeard => Heard == samples.Length;

    /// <summary>The sample at which the last event is heard (the start for an empty list).</summary>
    public long End => samples.Length > 0 ? samples.Max() : Start;

    public long SampleOf(int k) => samples[k];

    public int PieceOf(int k) => pieces[k];

    /// <summary>The stream event k started, or −1 (not asked yet, or no stream).</summary>
    public int StreamOf(int k) => streams[k];

    /// <summary>A song starting now: its time 0 as soon as a sound asked for now can be heard, and a little after.</summary>
    public static long StartNow(IMusicalClock clock) => Math.Max(clock.NextSample, clock.Now()) + clock.Samples(0.01);

    /// <summary>The sample up to which events are asked for this frame.</summary>
    public static long Horizon(IMusicalClock clock, double frameSeconds) =>
        Math.Max(clock.NextSample, clock.Now()) + clock.Samples(Math.Max(LookAheadSeconds, LookAheadFrames * frameSeconds));

    /// <summary>Asks for every event heard before the horizon: <paramref name="sound"/>(k) returns its stream, or −1.</summary>
    public void Ask(long horizon, Func<int, int> sound)
    {
        while (Asked < samples.Length && samples[Asked] < horizon)
        {
            streams[Asked] = sound(Asked);
            Asked++;
        }
    }

    /// <summary>Shows every asked event heard by the sample <paramref name="now"/>.</summary>
    public void Show(long now, Action<int> show)
    {
        while (Heard < Asked && samples[Heard] <= now)
        {
            show(Heard);
            Heard++;
        }
    }

    /// <summary>Takes back the events asked for and not heard by <paramref name="now"/>: <paramref name="cancel"/>(k) for each.</summary>
    public void Cancel(long now, Action<int> cancel)
    {
        for (var k = Heard; k < Asked; k++)
        {
            if (samples[k] > now)
            {
                cancel(k);
            }
        }
        Asked = Heard;
    }
}
