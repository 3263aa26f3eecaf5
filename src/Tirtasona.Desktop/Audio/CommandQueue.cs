namespace Tirtasona.Desktop.Audio;

/// <summary>
/// Bounded lock-free queue of commands: any number of producers (main thread, clip player), one
/// consumer (the audio thread). Each slot carries a sequence number that says whose turn it is, so
/// neither side ever waits for the other; a full queue refuses instead of blocking.
/// </summary>
internal sealed class CommandQueue
{
    private struct Slot
    {
        public long Sequence;
        public MixerCommand Command;
    }

    private readonly Slot[] slots;
    private readonly int mask;
    private long tail;
    private long head;

    public CommandQueue(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo));
        }
        slots = new Slot[capacityPowerOfTwo];
        mask = capacityPowerOfTwo - 1;
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i].Sequence = i;
        }
    }

    public bool TryEnqueue(in MixerCommand command)
    {
        var pos = Volatile.Read(ref tail);
        while (true)
        {
            ref var slot = ref slots[pos & mask];
            var turn = Volatile.Read(ref slot.Sequence) - pos;
            if (turn == 0)
            {
                var seen = Interlocked.CompareExchange(ref tail, pos + 1, pos);
                if (seen == pos)
                {
                    slot.Command = command;
                    Volatile.Write(ref slot.Sequence, pos + 1);
                    return true;
                }
                pos = seen;
            }
            else if (turn < 0)
            {
                return false;
            }
            else
            {
                pos = Volatile.Read(ref tail);
            }
        }
    }

    /// <summary>Consumer side only.</summary>
    public bool TryDequeue(out MixerCommand command)
    {
        ref var slot = ref slots[head & mask];
        if (Volatile.Read(ref slot.Sequence) != head + 1)
        {
            command = default;
            return false;
        }
        command = slot.Command;
        slot.Command.Clip = null;
        Volatile.Write(ref slot.Sequence, head + slots.Length);
        head++;
        return true;
    }
}
