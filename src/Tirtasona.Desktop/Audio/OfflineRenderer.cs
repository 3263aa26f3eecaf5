using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Audio;

/// <summary>
/// Renders a list of timed notes through a fresh mixer as fast as the CPU allows, sample-accurately:
/// the mix is cut at every event's frame, and the limiter's look-ahead is taken off the front, so each note
/// starts in the buffer on its own frame. For tests and for exporting a performance.
/// </summary>
public sealed class OfflineRenderer : IOfflineRenderer
{
    private readonly ClipLibrary library;
    private readonly int maxVoices;

    public OfflineRenderer(ClipLibrary library, int maxVoices = 64)
    {
        this.library = library;
        this.maxVoices = maxVoices;
    }

    /// <summary>Interleaved stereo at <see cref="Mixer.SampleRate"/>, long enough for every note to end.</summary>
    public float[] Render(IReadOnlyList<RenderEvent> events) => Render(events, out _);

    /// <summary>As <see cref="Render(IReadOnlyList{RenderEvent})"/>, telling also what the limiter did.</summary>
    public float[] Render(IReadOnlyList<RenderEvent> events, out LimiterActivity limiting)
    {
        var mixer = new Mixer(maxVoices);
        var actions = new List<(long Frame, int Event, bool IsStop)>();
        var clips = new SoundClip?[events.Count];
        long end = 0;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Loop && e.StopTime is null)
            {
                throw new ArgumentException("A looped note needs a stop time: event " + i, nameof(events));
            }
            clips[i] = library.Load(e.SoundFile);
            if (clips[i] is not { } clip)
            {
                continue;
            }
            var start = ToFrame(e.Time);
            actions.Add((start, i, false));
            var rate = Math.Clamp(e.Rate, PlaybackRate.Min, PlaybackRate.Max);
            var natural = e.Loop ? long.MaxValue : start + (long)Math.Ceiling(clip.Length / rate) + Mixer.StartRampFrames;
            var last = natural;
            if (e.StopTime is { } stop)
            {
                var stopFrame = Math.Max(start, ToFrame(stop));
                actions.Add((stopFrame, i, true));
                last = Math.Min(natural, stopFrame + Mixer.StopFadeFrames);
            }
            end = Math.Max(end, last);
        }
        actions.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.IsStop.CompareTo(b.IsStop));

        var output = new float[checked(end * Mixer.Channels)];
        var streams = new int[events.Count];
        long rendered = 0;
        foreach (var (frame, index, isStop) in actions)
        {
            Advance(mixer, output, ref rendered, Math.Min(frame, end));
            var e = events[index];
            if (isStop)
            {
                mixer.Stop(streams[index]);
                continue;
            }
            int id;
            while ((id = mixer.Play(clips[index]!, e.Volume, e.Volume, e.Loop ? -1 : 0, e.Rate)) < 0)
            {
                // The queue is full of same-frame notes: let the mixer take them in before going on.
                mixer.Render(Span<float>.Empty);
            }
            streams[index] = id;
        }
        Advance(mixer, output, ref rendered, end + Limiter.LookAheadFrames);
        limiting = mixer.Limiting;
        return output;
    }

    public void RenderToWav(IReadOnlyList<RenderEvent> events, string wavPath) =>
        WavWriter.WriteFile(wavPath, Render(events));

    private static long ToFrame(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 ? (long)Math.Round(seconds * Mixer.SampleRate) : 0;

    /// <summary>Mixes up to a mixer frame; what the mixer gives out in its first look-ahead is silence and is dropped.</summary>
    private static void Advance(Mixer mixer, float[] output, ref long rendered, long until)
    {
        if (rendered < Limiter.LookAheadFrames && until > rendered)
        {
            Span<float> lead = stackalloc float[Limiter.LookAheadFrames * Mixer.Channels];
            var n = (int)(Math.Min(until, Limiter.LookAheadFrames) - rendered);
            mixer.Render(lead[..(n * Mixer.Channels)]);
            rendered += n;
        }
        if (until > rendered)
        {
            var at = rendered - Limiter.LookAheadFrames;
            mixer.Render(output.AsSpan((int)(at * Mixer.Channels), (int)((until - rendered) * Mixer.Channels)));
            rendered = until;
        }
    }
}
