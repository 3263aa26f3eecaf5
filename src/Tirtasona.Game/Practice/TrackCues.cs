using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Audio;

namespace Tirtasona.Practice;

/// <summary>
/// Sounds due at times of the practice track (the guide's notes, the count-in's clicks), asked of the sound pool a
/// little ahead so that each is heard on its exact sample of the musical clock. A pause takes back what is asked for
/// and not heard yet; after it the rest is asked for again on the track's new times.
/// </summary>
public sealed class TrackCues
{
    /// <summary>How far ahead sounds are asked for; at least three frames, so a slow frame does not make one late.</summary>
    public const double LookAhead = 0.1;

    /// <summary>A sound further behind than this when it comes to be asked for (after a stalled frame) is left out rather than heard late.</summary>
    public const double MostLate = 0.1;

    /// <summary>How quickly a sound taken back while it rings fades out.</summary>
    public const float TakeBackFade = 0.03f;

    private readonly List<Cue> cues = new();
    private int next;

    /// <summary>One sound at a track time: the pool's sound and its level, and once asked for, its stream and sample.</summary>
    public sealed class Cue(double time, int sound, float volume)
    {
        public double Time { get; } = time;
        public int Sound { get; } = sound;
        public float Volume { get; } = volume;
        public int Stream { get; internal set; } = -1;
        public long Sample { get; internal set; }
        public bool Dropped { get; internal set; }
    }

    public IReadOnlyList<Cue> All => cues;

    /// <summary>Adds a sound; cues are kept in time order, those at one time in the order they came.</summary>
    public Cue Add(double trackTime, int sound, float volume)
    {
        var cue = new Cue(trackTime, sound, volume);
        cues.Insert(cues.FindLastIndex(c => c.Time <= trackTime) + 1, cue);
        return cue;
    }

    /// <summary>Asks for every sound due before the look-ahead's end; call once a frame while the track runs.</summary>
    public void Ask(TutorialManager track, GamelanAudioManager sounds, float frameSeconds)
    {
        var clock = sounds.Clock;
        var earliest = Math.Max(clock.NextSample, clock.Now());
        var horizon = earliest + clock.Samples(Math.Max(LookAhead, 3 * frameSeconds));
        for (; next < cues.Count; next++)
        {
            var cue = cues[next];
            var sample = track.SampleOf(cue.Time);
            if (sample >= horizon)
            {
                return;
            }

            if (!cue.Dropped && cue.Stream < 0 && sample >= earliest - clock.Samples(MostLate))
            {
                cue.Sample = sample;
                cue.Stream = sounds.PlaySoundAt(sample, cue.Sound, cue.Volume, cue.Volume, 1, 0, 1);
            }
        }
    }

    /// <summary>Takes back what is asked for and not heard yet, to be asked for again from there (a pause, or turning the cues off).</summary>
    public void TakeBack(GamelanAudioManager sounds)
    {
        var now = sounds.Clock.Now();
        while (next > 0 && cues[next - 1] is var cue && !(cue.Stream >= 0 && cue.Sample <= now))
        {
            if (cue.Stream >= 0)
            {
                sounds.StopSound(cue.Stream);
                cue.Stream = -1;
            }

            next--;
        }
    }

    /// <summary>Leaves a sound out: one asked for and not heard yet never sounds, one ringing fades out at once.</summary>
    public void Drop(Cue cue, GamelanAudioManager sounds)
    {
        cue.Dropped = true;
        if (cue.Stream >= 0)
        {
            sounds.StopSoundAt(cue.Stream, Math.Max(sounds.Clock.NextSample, sounds.Clock.Now()), TakeBackFade);
        }
    }
}
