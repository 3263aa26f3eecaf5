using System.IO.Pipelines;

namespace Tirtasona.Server.Http;

/// <summary>
/// A response writer whose flushes have a deadline. A client that stops reading makes a flush wait for ever;
/// past the deadline <paramref name="onLate"/> runs (the stream aborts its connection) instead.
/// </summary>
internal sealed class DeadlinePipeWriter(PipeWriter inner, TimeProvider clock, TimeSpan deadline, Action onLate) : PipeWriter, IDisposable
{
    private ITimer? timer;

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
    {
        var flush = inner.FlushAsync(cancellationToken);
        return flush.IsCompleted ? flush : WaitAsync(flush);
    }

    private async ValueTask<FlushResult> WaitAsync(ValueTask<FlushResult> flush)
    {
        // Made only when a flush has to wait: most never do.
        timer ??= clock.CreateTimer(_ => onLate(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        timer.Change(deadline, Timeout.InfiniteTimeSpan);
        try
        {
            return await flush;
        }
        finally
        {
            timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    public override void Advance(int bytes) => inner.Advance(bytes);

    public override Memory<byte> GetMemory(int sizeHint = 0) => inner.GetMemory(sizeHint);

    public override Span<byte> GetSpan(int sizeHint = 0) => inner.GetSpan(sizeHint);

    public override void CancelPendingFlush() => inner.CancelPendingFlush();

    public override void Complete(Exception? exception = null) => inner.Complete(exception);

    public void Dispose() => timer?.Dispose();
}
