using Tirtasona.Desktop.Audio;

namespace Tirtasona.Bench;

/// <summary>Takes the mixer's start reports into preallocated slots, so the audio thread allocates nothing.</summary>
internal sealed class PoolProbe : IVoiceStartProbe
{
    private readonly long[] started;

    public PoolProbe(int capacity)
    {
        started = new long[capacity];
    }

    public void Started(int streamId, long stopwatchTimestamp)
    {
        if (streamId > 0 && streamId < started.Length)
        {
            Volatile.Write(ref started[streamId], stopwatchTimestamp);
        }
    }

    public long StartOf(int streamId) =>
        streamId > 0 && streamId < started.Length ? Volatile.Read(ref started[streamId]) : 0;
}
