namespace Tirtasona.Online.Database;

/// <summary>
/// The time a one-shot read or write may take. A server that accepts and never answers must not hold a
/// caller forever: past the deadline the call fails like an unreachable server (status 0).
/// </summary>
internal static class RequestDeadline
{
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(12);

    public static async Task<T> Within<T>(TimeSpan deadline, CancellationToken caller, Func<CancellationToken, Task<T>> call)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(caller);
        timer.CancelAfter(deadline);
        try
        {
            return await call(timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!caller.IsCancellationRequested)
        {
            throw new DatabaseException(0, $"database did not answer within {deadline.TotalSeconds:0.#} s", e);
        }
    }
}
