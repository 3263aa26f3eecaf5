using Tirtasona.Audio.ByPass;

namespace Tirtasona.Multiplayer;

/// <summary>The clock the room's notes keep, as the room uses it; times in microseconds.</summary>
public interface IRoomClock
{
    long Now { get; }

    /// <summary>When the strike being handled happened: the time of its input event.</summary>
    long StrikeTime { get; }

    /// <summary>A timestamp of the rooms client's clock (<see cref="TimeProvider.GetTimestamp"/>) on this clock.</summary>
    long FromTimestamp(long timestamp);

    void PlayAt(GamelanAudioSource source, long at);

    void StopAt(GamelanAudioSource source, long at);
}
