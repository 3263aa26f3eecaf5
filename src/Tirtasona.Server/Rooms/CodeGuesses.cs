using System.Collections.Concurrent;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// Wrong private-room codes, counted per connection and per client address: each code tried takes one from both
/// allowances before it is looked up, and a right one gives it back. Past <see cref="RoomsProtocol.WrongCodesPerMinute"/>
/// wrong ones in a minute on either, a code is not looked up until the allowance has refilled. An address whose
/// connections keep trying while told to wait, past <see cref="RoomLimits.RefusedGuesses"/> in a row on any of them, has
/// the connection that tries once more cut and is locked out for <see cref="RoomLimits.GuessLockout"/>: every call over
/// the hub costs the server far more than the compare, so a guesser that keeps calling is cheapest shut out, and
/// counting the address's refusals rather than each connection's keeps one that spreads its calls over many from
/// paying with a round of calls on each.
/// </summary>
public sealed class CodeGuesses(RoomsClock roomsClock, RoomLimits limits, ILogger<CodeGuesses> log)
{
    /// <summary>Past this many addresses, those with a full allowance and no lockout are forgotten.</summary>
    private const int MaxAddresses = 10_000;

    private readonly TimeProvider clock = roomsClock.Clock;
    private readonly ConcurrentDictionary<string, AddressGuesses> addresses = new();

    /// <summary>What a code tried may do.</summary>
    public enum Verdict
    {
        /// <summary>A try was taken: the code is looked up.</summary>
        LookUp,

        /// <summary>The allowance is spent: the caller is told how long to wait.</summary>
        Wait,

        /// <summary>The caller kept trying while told to wait, or its address is locked out: its connection is cut.</summary>
        Cut,
    }

    /// <summary>One connection's own allowance.</summary>
    public Allowance ForConnection() => NewAllowance();

    /// <summary>Takes a try from both allowances; when either is spent, takes none and tells how long to wait.</summary>
    public Verdict TryTake(Allowance connection, string address, out TimeSpan wait)
    {
        var shared = Address(address);
        var now = clock.GetUtcNow();
        lock (connection)
        {
            lock (shared)
            {
                var own = connection.Wait();
                var theirs = shared.Allowance.Wait();
                wait = own > theirs ? own : theirs;
                if (shared.LockedUntil > now)
                {
                    // A connection opened before the lockout keeps the address out as long as it tries.
                    shared.LockedUntil = now + limits.GuessLockout;
                    return Verdict.Cut;
                }
                if (wait > TimeSpan.Zero)
                {
                    if (++shared.RefusedInARow <= limits.RefusedGuesses)
                    {
                        return Verdict.Wait;
                    }
                    (shared.LockedUntil, shared.RefusedInARow) = (now + limits.GuessLockout, 0);
                    // One line a lockout, however many tries and connections the address throws at it.
                    log.LogWarning("Rooms requests from {Address} refused for {Lockout}: a connection kept trying private codes while told to wait",
                        address, limits.GuessLockout);
                    return Verdict.Cut;
                }
                shared.RefusedInARow = 0;
                connection.Take();
                shared.Allowance.Take();
                return Verdict.LookUp;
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
                shared.Allowance.Give();
            }
        }
    }

    /// <summary>How long the address stays locked out; zero when it is not. An address never seen adds nothing.</summary>
    public TimeSpan LockedOutFor(string address)
    {
        if (!addresses.TryGetValue(address, out var known))
        {
            return TimeSpan.Zero;
        }
        lock (known)
        {
            var left = known.LockedUntil - clock.GetUtcNow();
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    private AddressGuesses Address(string address)
    {
        if (addresses.TryGetValue(address, out var known))
        {
            return known;
        }
        // Counting a concurrent dictionary locks all of it: only a new address pays for that.
        if (addresses.Count > MaxAddresses)
        {
            var now = clock.GetUtcNow();
            foreach (var (key, guesses) in addresses)
            {
                lock (guesses)
                {
                    if (guesses.Allowance.IsFull && guesses.LockedUntil <= now)
                    {
                        addresses.TryRemove(key, out _);
                    }
                }
            }
        }
        return addresses.GetOrAdd(address, _ => new AddressGuesses(NewAllowance()));
    }

    private Allowance NewAllowance() => new(clock, RoomsProtocol.WrongCodesPerMinute, RoomsProtocol.WrongCodesPerMinute / 60.0);

    /// <summary>An address's allowance, its tries in a row told to wait, and its lockout. Its owner locks it.</summary>
    private sealed class AddressGuesses(Allowance allowance)
    {
        public Allowance Allowance { get; } = allowance;

        public int RefusedInARow { get; set; }

        public DateTimeOffset LockedUntil { get; set; }
    }
}
