using Tirtasona.Audio.ByPass;

namespace Tirtasona.Multiplayer;

/// <summary>
/// The room's clock on the system's monotonic clock, a sound due at a time starting on the first frame at or
/// after it (<see cref="Update"/>, once a frame).
/// </summary>
public sealed class FrameRoomClock(TimeProvider clock) : IRoomClock
{
    private readonly List<(long At, GamelanAudioSource Source, bool Play)> due = [];

    public long Now => FromTimestamp(clock.GetTimestamp());

    public long StrikeTime => Now;

    public long FromTimestamp(long timestamp) => (long)((double)timestamp * 1_000_000 / clock.TimestampFrequency);

    public void PlayAt(GamelanAudioSource source, long at) => due.Add((at, source, true));

    public void StopAt(GamelanAudioSource source, long at) => due.Add((at, source, false));

    public void Update()
    {
        var now = Now;
        for (var i = 0; i < due.Count; i++)
        {
            if (due[i].At > now)
            {
                continue;
            }
            var (_, source, play) = due[i];
            due.RemoveAt(i--);
            if (play)
            {
                source.Play();
            }
            else
            {
                source.Stop();
            }
        }
    }
}
