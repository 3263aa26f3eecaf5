using System.Collections.Concurrent;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// Wrong private-room codes, counted per connection and per client address: each code tried takes one from both
/// allowances before it is looked up, and a right one gives it back. Past <see cref="RoomsProtocol.WrongCodesPerMinute"/>
/// wrong ones in a minute on either, a code is not looked up until the allowance has refilled.
/// </summary>
public sealed class CodeGuesses(RoomsClock roomsClock)
{
    /// <summary>Past this many addresses, those with a full allowance are forgotten.</summary>
    private const int MaxAddresses = 10_000;

    private readonly TimeProvider clock = roomsClock.Clock;
    private readonly ConcurrentDictionary<string, Allowance> addresses = new();

    /// <summary>One connection's own allowance.</summary>
    public Allowance ForConnection() => NewAllowance();

    /// <summary>Takes a try from both allowances; when either is spent, takes none and tells how long to wait.</summary>
    public bool TryTake(Allowance connection, string address, out TimeSpan wait)
    {
        var shared = Address(address);
        lock (connection)
        {
            lock (shared)
            {
                var own = connection.Wait();
                var theirs = shared.Wait();
                wait = own > theirs ? own : theirs;
                if (wait > TimeSpan.Zero)
                {
                    return false;
                }
                connection.Take();
                shared.Take();
                return true;
            }
        }
    }

    /// <summary>The code was right: the try taken for it is given back.</summary>
    public void GiveBack(Allowance connection, string address)
    {
        var shared = Address(address);
        lock (connection)
        {
            lock (shared)
            {
                connection.Give();
                shared.Give();
            }
        }
    }

    private Allowance Address(string address)
    {
        if (addresses.TryGetValue(address, out var known))
        {
            return known;
        }
        // Counting a concurrent dictionary locks all of it: only a new address pays for that.
        if (addresses.Count > MaxAddresses)
        {
            foreach (var (key, allowance) in addresses)
            {
                lock (allowance)
                {
                    if (allowance.IsFull)
                    {
                        addresses.TryRemove(key, out _);
                    }
                }
            }
        }
        return addresses.GetOrAdd(address, _ => NewAllowance());
    }

    private Allowance NewAllowance() => new(clock, RoomsProtocol.WrongCodesPerMinute, RoomsProtocol.WrongCodesPerMinute / 60.0);
}
