namespace Tirtasona.Server.Rooms;

/// <summary>
/// How many rooms each client address holds on this server: rooms that one of its connections made and still sits in.
/// A connection that leaves its room, or drops, gives its hold back.
/// </summary>
public sealed class RoomsPerAddress(Limits.ClientLimits limits)
{
    private readonly object gate = new();
    private readonly Dictionary<string, int> held = [];

    /// <summary>Takes a hold for a room about to be made; false when the address holds as many as it may.</summary>
    public bool TryHold(string address)
    {
        lock (gate)
        {
            var count = held.GetValueOrDefault(address);
            if (count >= limits.Rooms)
            {
                return false;
            }
            held[address] = count + 1;
            return true;
        }
    }

    public void Release(string address)
    {
        lock (gate)
        {
            if (held.TryGetValue(address, out var count) && count > 1)
            {
                held[address] = count - 1;
            }
            else
            {
                held.Remove(address);
            }
        }
    }
}
