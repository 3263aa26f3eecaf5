using System.Diagnostics;
using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Desktop.Audio;

/// <summary>
/// The software mixer. Any thread may post requests (they are queued lock-free for the audio side);
/// exactly one thread at a time calls <see cref="Render"/>, which applies the queued requests at the
/// start of the buffer, mixes every voice, turns the sum down by the headroom and limits it; the limiter's
/// look-ahead makes the mix leave 0.5 ms late. Render never allocates and never blocks.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>Largest piece rendered in one pass; bigger requests are split.</summary>
    public const int BlockFrames = 1024;

    /// <summary>A stopped or stolen stream fades over 5 ms, short enough to feel immediate, long enough not to click.</summary>
    public const int StopFadeFrames = SampleRate / 200;

    /// <summary>Volume changes glide over 5 ms so per-frame fades from the game do not zipper.</summary>
    internal const int VolumeRampFrames = SampleRate / 200;

    /// <summary>A 1 ms fade-in hides a non-zero first sample (a loop that starts mid-ring) without dulling a strike.</summary>
    internal const int StartRampFrames = SampleRate / 1000;

    /// <summary>
    /// The highest level an instrument sample reaches once decoded: the sample forge renders them to −2 dBFS
    /// and the encoder adds a little.
    /// </summary>
    public const float SamplePeak = 0.82f;

    /// <summary>Notes at full volume that may sound together, their peaks aligned, before the limiter has to act.</summary>
    public const int HeadroomNotes = 2;

    /// <summary>
    /// The mix's headroom (about −5.3 dB): a single full-volume strike peaks near −7 dBFS and two with their
    /// peaks aligned stay below the limiter's ceiling. Notes of a chord rarely peak together, and the limiter
    /// holds the rare pile-up under the ceiling without steps.
    /// </summary>
    public const float MasterGain = Limiter.Ceiling / (HeadroomNotes * SamplePeak);


    private readonly Voice[] voices;
    private readonly int maxVoices;
    private readonly CommandQueue queue = new(4096);
    private readonly Limiter limiter = new(MasterGain);
    private readonly float[] bus = new float[BlockFrames * Channels];
    private int nextStreamId;
    private long nextOrder;
    private long rendered;
    private long posts;

    /// <param name="maxVoices">Streams sounding at once; one more steals the oldest.</param>
    public Mixer(int maxVoices = 64)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        this.maxVoices = maxVoices;
        // Room beyond the cap for stolen and stopped voices still fading out.
        voices = new Voice[maxVoices + Math.Max(16, maxVoices / 2)];
        for (var i = 0; i < voices.Length; i++)
        {
            voices[i] = new Voice();
        }
    }

    public int MaxVoices => maxVoices;

    /// <summary>Whether any stream has started in a render yet: before that the output is only silence. Render thread only.</summary>
    public bool HasSounded { get; private set; }

    /// <summary>Whether the latest render mixed any stream: a gap in the output then is heard. Render thread only.</summary>
    public bool Sounding { get; private set; }

    /// <summary>Set before the output starts; told when each stream's first buffer has been mixed.</summary>
    public IVoiceStartProbe? Probe { get; set; }

    /// <summary>Told on the posting thread after each request is queued, so an output resting while all is silent wakes for it.</summary>
    public Action? Posted { get; set; }

    /// <summary>Requests queued since the mixer was made; any thread may read it.</summary>
    public long Posts => Interlocked.Read(ref posts);

    /// <summary>Queues a new stream and returns its id (never reused), or −1 when the queue is full.</summary>
    public int Play(SoundClip clip, float left, float right, int loop, float rate, int owner = 0) =>
        PlayAt(0, clip, left, right, loop, rate, owner);

    /// <summary>
    /// As <see cref="Play"/>, heard from output frame <paramref name="at"/> (see <see cref="Rendered"/>) on; a frame
    /// already mixed starts it in the next buffer.
    /// </summary>
    public int PlayAt(long at, SoundClip clip, float left, float right, int loop, float rate, int owner = 0)
    {
        LatencyTrace.Mark(LatencyHop.Played);
        var id = Interlocked.Increment(ref nextStreamId);
        var command = new MixerCommand
        {
            Kind = MixerCommandKind.Play,
            StreamId = id,
            Owner = owner,
            Clip = clip,
            Left = Volume(left),
            Right = Volume(right),
            Loop = loop < 0 ? -1 : loop,
            Rate = float.IsFinite(rate) ? Math.Clamp(rate, PlaybackRate.Min, PlaybackRate.Max) : 1f,
            At = at,
        };
        return Post(command) ? id : -1;
    }

    public void Stop(int streamId)
    {
        if (streamId > 0)
        {
            Post(new MixerCommand { Kind = MixerCommandKind.Stop, StreamId = streamId });
        }
    }

    /// <summary>
    /// Ends a stream at output frame <paramref name="at"/>, fading over <paramref name="fadeFrames"/> (at least the
    /// usual stop fade) from there; a stream stopped before it is heard never sounds.
    /// </summary>
    public void StopAt(int streamId, long at, int fadeFrames)
    {
        if (streamId > 0)
        {
            Post(new MixerCommand { Kind = MixerCommandKind.StopAt, StreamId = streamId, At = at, FadeFrames = Math.Max(StopFadeFrames, fadeFrames) });
        }
    }

    public void SetVolume(int streamId, float volume)
    {
        if (streamId > 0)
        {
            var v = Volume(volume);
            Post(new MixerCommand { Kind = MixerCommandKind.SetVolume, StreamId = streamId, Left = v, Right = v });
        }
    }

    /// <summary>Fades out every stream started with this owner tag.</summary>
    public void StopOwner(int owner) =>
        Post(new MixerCommand { Kind = MixerCommandKind.StopOwner, Owner = owner });

    private bool Post(in MixerCommand command)
    {
        var queued = queue.TryEnqueue(command);
        Interlocked.Increment(ref posts);
        Posted?.Invoke();
        return queued;
    }

    /// <summary>
    /// Output frames mixed since the mixer was made: the output's sample clock. The frame mixed next is heard as
    /// frame <c>Rendered + </c><see cref="Limiter.LookAheadFrames"/>, so that is the earliest a play asked for now is heard.
    /// Any thread may read it.
    /// </summary>
    public long Rendered => Volatile.Read(ref rendered);

    /// <summary>Fills an interleaved stereo buffer (left, right, left, ...).</summary>
    public void Render(Span<float> output)
    {
        ApplyCommands();
        var frames = output.Length / Channels;
        var done = 0;
        var sounding = false;
        while (done < frames)
        {
            var n = Math.Min(BlockFrames, frames - done);
            var block = bus.AsSpan(0, n * Channels);
            block.Clear();
            var start = rendered + done;
            foreach (var voice in voices)
            {
                if (!voice.Active)
                {
                    continue;
                }

                sounding = true;
                if (!Mix(voice, block, start, n))
                {
                    voice.Active = false;
                    voice.Samples = [];
                }
            }
            limiter.Process(block, output.Slice(done * Channels, n * Channels));
            done += n;
        }
        Volatile.Write(ref rendered, rendered + frames);
        Sounding = sounding;
        ReportStarts();
    }

    /// <summary>
    /// Mixes a voice into the block of <paramref name="n"/> frames from bus frame <paramref name="start"/>: from its
    /// start frame where that falls inside, and with its timed stop begun on its frame. False once it has ended.
    /// </summary>
    private static bool Mix(Voice voice, Span<float> block, long start, int n)
    {
        var from = 0;
        if (voice.StartFrame > start)
        {
            if (voice.StartFrame >= start + n)
            {
                return true;
            }
            from = (int)(voice.StartFrame - start);
        }
        if (voice.StopFrame < start + n)
        {
            var stopAt = (int)Math.Max(from, voice.StopFrame - start);
            if (stopAt > from && !voice.MixInto(block[(from * Channels)..], stopAt - from))
            {
                return false;
            }
            BeginStop(voice, voice.StopFade);
            voice.StopFrame = long.MaxValue;
            from = stopAt;
        }
        return from >= n || voice.MixInto(block[(from * Channels)..], n - from);
    }

    /// <summary>What the limiter has done since the mixer was made (audio-thread view).</summary>
    public LimiterActivity Limiting => new(limiter.Engagements, limiter.ReducedFrames, limiter.LowestGain);

    /// <summary>Streams sounding now, fading ones included (audio-thread view).</summary>
    internal int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (var v in voices)
            {
                if (v.Active)
                {
                    n++;
                }
            }
            return n;
        }
    }

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private void ApplyCommands()
    {
        while (queue.TryDequeue(out var c))
        {
            switch (c.Kind)
            {
                case MixerCommandKind.Play:
                    Start(c);
                    break;
                case MixerCommandKind.Stop:
                    if (Find(c.StreamId) is { } stopped)
                    {
                        StopOrCancel(stopped, StopFadeFrames);
                    }
                    break;
                case MixerCommandKind.StopAt:
                    if (Find(c.StreamId) is { } timed)
                    {
                        var frame = c.At - Limiter.LookAheadFrames;
                        if (frame <= Math.Max(rendered, timed.StartFrame))
                        {
                            StopOrCancel(timed, c.FadeFrames);
                        }
                        else
                        {
                            timed.StopFrame = frame;
                            timed.StopFade = c.FadeFrames;
                        }
                    }
                    break;
                case MixerCommandKind.SetVolume:
                    var voice = Find(c.StreamId);
                    if (voice is not null && !voice.Stopping)
                    {
                        voice.RampTo(c.Left, c.Right, VolumeRampFrames);
                    }
                    break;
                case MixerCommandKind.StopOwner:
                    foreach (var v in voices)
                    {
                        if (v.Active && v.Owner == c.Owner)
                        {
                            StopOrCancel(v, StopFadeFrames);
                        }
                    }
                    break;
            }
        }
    }

    private void Start(in MixerCommand c)
    {
        LatencyTrace.Mark(LatencyHop.Mixed);
        StealIfFull();
        var voice = FreeVoice();
        var clip = c.Clip!;
        voice.Active = true;
        voice.Stopping = false;
        voice.StartPending = true;
        voice.StartFrame = c.At - Limiter.LookAheadFrames;
        voice.StopFrame = long.MaxValue;
        voice.StreamId = c.StreamId;
        voice.Owner = c.Owner;
        voice.Order = nextOrder++;
        voice.Samples = clip.Samples;
        voice.Length = clip.Length;
        voice.Position = 0;
        voice.Step = (long)Math.Round(c.Rate * (double)Voice.One);
        voice.LoopsLeft = c.Loop;
        voice.GainL = 0;
        voice.GainR = 0;
        voice.RampTo(c.Left, c.Right, StartRampFrames);
    }

    private void StealIfFull()
    {
        var sounding = 0;
        Voice? oldest = null;
        foreach (var v in voices)
        {
            if (v.Active && !v.Stopping)
            {
                sounding++;
                if (oldest is null || v.Order < oldest.Order)
                {
                    oldest = v;
                }
            }
        }
        if (sounding >= maxVoices && oldest is not null)
        {
            StopOrCancel(oldest, StopFadeFrames);
        }
    }

    private Voice FreeVoice()
    {
        Voice? oldestFading = null;
        foreach (var v in voices)
        {
            if (!v.Active)
            {
                return v;
            }
            if (oldestFading is null || v.Order < oldestFading.Order)
            {
                oldestFading = v;
            }
        }
        // Every slot is busy with fading voices: cut the oldest short.
        return oldestFading!;
    }

    private Voice? Find(int streamId)
    {
        foreach (var v in voices)
        {
            if (v.Active && v.StreamId == streamId)
            {
                return v;
            }
        }
        return null;
    }

    /// <summary>Fades a sounding voice out; one whose start has not been mixed yet is dropped unheard.</summary>
    private void StopOrCancel(Voice voice, int fadeFrames)
    {
        if (voice.StartFrame >= rendered)
        {
            voice.Active = false;
            voice.StartPending = false;
            voice.Samples = [];
            return;
        }
        BeginStop(voice, fadeFrames);
    }

    private static void BeginStop(Voice voice, int fadeFrames)
    {
        if (!voice.Stopping)
        {
            voice.Stopping = true;
            voice.RampTo(0, 0, fadeFrames);
        }
    }

    private void ReportStarts()
    {
        var probe = Probe;
        var now = probe is null ? 0 : Stopwatch.GetTimestamp();
        foreach (var v in voices)
        {
            if (v.StartPending && v.StartFrame < rendered)
            {
                v.StartPending = false;
                HasSounded = true;
                probe?.Started(v.StreamId, now);
            }
        }
    }
}
