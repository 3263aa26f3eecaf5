using Tirtasona.Audio.ByPass;

namespace Tirtasona.Multiplayer;

/// <summary>The clock the room's notes keep, as the room uses it; times in microseconds.</summary>
public interface IRoomClock
{
    /// <summary>What is heard now: the frame's time, or a strike's in its input handler.</summary>
    long Now { get; }

    /// <summary>The earliest time a sound asked for now can still be heard at.</summary>
    long Earliest { get; }

    /// <summary>A timestamp of the rooms client's clock (<see cref="TimeProvider.GetTimestamp"/>) on this clock.</summary>
    long FromTimestamp(long timestamp);

    void PlayAt(GamelanAudioSource source, long at);

    /// <summary>Lets go of the source's newest note at that time.</summary>
    void StopAt(GamelanAudioSource source, long at);
}
