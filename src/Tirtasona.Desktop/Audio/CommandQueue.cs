namespace Tirtasona.Desktop.Audio;

/// <summary>
/// Fixed ring of commands. Producers (main thread, clip player) serialise among themselves with a
/// lock; the single consumer, the audio thread, never takes it and never waits.
/// </summary>
internal sealed class CommandQueue
{
    private readonly MixerCommand[] ring;
    private readonly int mask;
    private readonly Lock producerLock = new();
    private long head;
    private long tail;

    public CommandQueue(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo));
        }
        ring = new MixerCommand[capacityPowerOfTwo];
        mask = capacityPowerOfTwo - 1;
    }

    public bool TryEnqueue(in MixerCommand command)
    {
        lock (producerLock)
        {
            long t = tail;
            if (t - Volatile.Read(ref head) >= ring.Length)
            {
                return false;
            }
            ring[t & mask] = command;
            Volatile.Write(ref tail, t + 1);
            return true;
        }
    }

    /// <summary>Consumer side only.</summary>
    public bool TryDequeue(out MixerCommand command)
    {
        long h = head;
        if (h == Volatile.Read(ref tail))
        {
            command = default;
            return false;
        }
        ref var slot = ref ring[h & mask];
        command = slot;
        slot.Clip = null;
        Volatile.Write(ref head, h + 1);
        return true;
    }
}
