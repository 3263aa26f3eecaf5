using System.IO.Pipelines;

namespace Tirtasona.Server.Rooms;

/// <summary>A rooms connection's way in, which notes when the client was last heard: every read the hub takes in counts.</summary>
internal sealed class HeardInput(PipeReader socket, TimeProvider clock) : PipeReader
{
    private long heardAt = clock.GetUtcNow().UtcTicks;

    /// <summary>How long the client has sent nothing.</summary>
    public TimeSpan Silence => TimeSpan.FromTicks(clock.GetUtcNow().UtcTicks - Volatile.Read(ref heardAt));

    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default) => socket.ReadAsync(cancellationToken);

    public override bool TryRead(out ReadResult result) => socket.TryRead(out result);

    // The hub takes in each read it was given before it asks for the next: that is when the client was heard.
    public override void AdvanceTo(SequencePosition consumed)
    {
        Heard();
        socket.AdvanceTo(consumed);
    }

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
    {
        Heard();
        socket.AdvanceTo(consumed, examined);
    }

    public override void CancelPendingRead() => socket.CancelPendingRead();

    public override void Complete(Exception? exception = null) => socket.Complete(exception);

    private void Heard() => Volatile.Write(ref heardAt, clock.GetUtcNow().UtcTicks);
}
