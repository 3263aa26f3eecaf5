using Tirtasona.Server.Limits;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// Refuses a locked-out address's rooms requests (the negotiation, the WebSocket upgrade, any transport) with 429 and
/// the lockout's rest in Retry-After, before the hub sees them: a guesser cut off costs an HTTP answer a try instead of
/// a connection and its calls. The answer waits <see cref="RoomLimits.LockoutHold"/>, so that a guesser retrying at
/// once gets as many refusals a hold as it may hold connections (<see cref="ClientLimits.Connections"/>), not as many as
/// it can send.
/// </summary>
public sealed class LockedOutRequests(CodeGuesses guesses, RoomLimits limits, RoomsClock clock)
{
    public RequestDelegate Refuse(RequestDelegate next) => async context =>
    {
        var left = guesses.LockedOutFor(ClientAddress.Of(context));
        if (left <= TimeSpan.Zero)
        {
            await next(context);
            return;
        }
        var hold = left < limits.LockoutHold ? left : limits.LockoutHold;
        try
        {
            await Task.Delay(hold, clock.Clock, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        await ClientRateLimiting.TooManyAsync(context, left - hold);
    };
}
