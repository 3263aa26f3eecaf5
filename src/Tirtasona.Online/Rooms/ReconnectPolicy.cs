using Microsoft.AspNetCore.SignalR.Client;

namespace Tirtasona.Online.Rooms;

/// <summary>
/// When a dropped rooms connection tries again: at once, then after a quarter, half and a whole second, and every
/// second from then on, so a player is back within a second of the network, until the window has passed. A server
/// that keeps the address out (<paramref name="lockout"/>) ends the tries: the client waits the lockout out instead.
/// </summary>
public sealed class ReconnectPolicy(TimeSpan window, RoomsLockout? lockout = null) : IRetryPolicy
{
    private static readonly TimeSpan[] Steps = [TimeSpan.Zero, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(500)];

    public TimeSpan? NextRetryDelay(RetryContext retryContext) =>
        retryContext.ElapsedTime >= window || lockout?.Left > TimeSpan.Zero ? null
        : retryContext.PreviousRetryCount < Steps.Length ? Steps[retryContext.PreviousRetryCount]
        : TimeSpan.FromSeconds(1);
}
