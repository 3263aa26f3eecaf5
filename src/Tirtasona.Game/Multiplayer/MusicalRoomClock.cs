using System.Diagnostics;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Audio;

namespace Tirtasona.Multiplayer;

/// <summary>
/// The room's clock on the scene's musical clock, in microseconds. The rooms client stamps its pings on the
/// monotonic clock; they are placed in game time by the tie between the two taken as each frame starts, as the
/// sound output ties them.
/// </summary>
public sealed class MusicalRoomClock(GamelanAudioManager sounds) : IRoomClock
{
    private static readonly double TickSeconds = 1.0 / Stopwatch.Frequency;
    private double wallMinusGame;

    private IMusicalClock Clock => sounds.Clock;

    public long Now => Micros(Clock.Now());

    public long Earliest => Micros(Math.Max(Clock.NextSample, Clock.Now()));

    /// <summary>As a frame starts: the game time it starts at.</summary>
    public void Align(double frameTime) => wallMinusGame = Stopwatch.GetTimestamp() * TickSeconds - frameTime;

    public long FromTimestamp(long timestamp) => Micros(Clock.SampleAt(timestamp * TickSeconds - wallMinusGame));

    public void PlayAt(GamelanAudioSource source, long at) => source.PlayAt(Sample(at));

    public void StopAt(GamelanAudioSource source, long at)
    {
        if (source.Streams.Count > 0)
        {
            source.StopAt(source.Streams[^1].StreamId, Sample(at));
        }
    }

    private long Micros(long sample) => sample * 1_000_000 / Clock.SampleRate;

    private long Sample(long micros) => (long)Math.Round(micros * (double)Clock.SampleRate / 1_000_000);
}
