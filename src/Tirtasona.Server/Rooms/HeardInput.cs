using System.IO.Pipelines;
using System.Runtime.CompilerServices;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// A rooms connection's way in, which notes when the client was last heard (every read the hub takes in counts), and
/// which a guard can cut: the hub then reads the end of the connection and lets it go at once, whatever its socket is
/// still doing (a socket that its client stopped reading can take seconds to close).
/// </summary>
internal sealed class HeardInput(PipeReader socket, TimeProvider clock) : PipeReader
{
    private static readonly ReadResult End = new(default, isCanceled: false, isCompleted: true);

    private long heardAt = clock.GetUtcNow().UtcTicks;
    private volatile bool cut;

    /// <summary>How long the client has sent nothing.</summary>
    public TimeSpan Silence => TimeSpan.FromTicks(clock.GetUtcNow().UtcTicks - Volatile.Read(ref heardAt));

    /// <summary>Ends the connection as far as the hub is concerned: its pending read, and every later one, sees the end.</summary>
    public void Cut()
    {
        cut = true;
        socket.CancelPendingRead();
    }

    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        if (cut)
        {
            return new ValueTask<ReadResult>(End);
        }
        var read = socket.ReadAsync(cancellationToken);
        return read.IsCompletedSuccessfully && !cut ? read : UnlessCutAsync(read);
    }

    public override bool TryRead(out ReadResult result)
    {
        if (cut)
        {
            result = End;
            return true;
        }
        return socket.TryRead(out result);
    }

    // The hub takes in each read it was given before it asks for the next: that is when the client was heard.
    public override void AdvanceTo(SequencePosition consumed)
    {
        if (!cut)
        {
            Heard();
            socket.AdvanceTo(consumed);
        }
    }

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
    {
        if (!cut)
        {
            Heard();
            socket.AdvanceTo(consumed, examined);
        }
    }

    public override void CancelPendingRead() => socket.CancelPendingRead();

    public override void Complete(Exception? exception = null) => socket.Complete(exception);

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<ReadResult> UnlessCutAsync(ValueTask<ReadResult> read)
    {
        var result = await read;
        return cut ? End : result;
    }

    private void Heard() => Volatile.Write(ref heardAt, clock.GetUtcNow().UtcTicks);
}
