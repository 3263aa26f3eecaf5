using Microsoft.AspNetCore.SignalR;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// Logs a rooms call that failed, as SignalR's dispatcher did before its log was turned off: while that log is on at
/// any level, the dispatcher starts an activity for every call (every room note) only to tag its lines. A refusal the
/// hub sends on purpose (<see cref="HubException"/>, a client asking for more than it may) is its answer, not a failure.
/// </summary>
internal sealed class HubCallFailures(ILogger<RoomsHub> log) : IHubFilter
{
    public const string DispatcherLog = "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher";

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocation, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        try
        {
            return await next(invocation);
        }
        catch (Exception e) when (e is not HubException)
        {
            log.LogError(e, "The rooms call {Method} from {Connection} failed", invocation.HubMethodName, invocation.Context.ConnectionId);
            throw;
        }
    }
}
