using System.Buffers;
using System.IO.Pipelines;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// A rooms connection's way out, between the hub and its socket. While the socket keeps up, each message goes straight
/// through; once a write must wait for the client, later messages wait in a queue of this connection's own, bounded
/// in messages and in bytes, so that whoever sends (a room's event to all its members) never waits for this reader.
/// A message that would overfill the queue reports the connection as too slow, and nothing more is kept for it.
/// </summary>
internal sealed class BoundedOutput(PipeWriter socket, int maxMessages, long maxBytes, Action tooSlow) : PipeWriter
{
    private const int MinStage = 4096;

    private readonly object gate = new();
    private readonly Queue<(byte[] Buffer, int Length)> queue = new();
    private long queuedBytes;
    private bool draining;
    private bool overflowed;
    private bool completed;

    // The message being written: straight into the socket's writer while nothing waits, else into a stage of its own.
    private bool direct;
    private byte[]? stage;
    private int staged;

    /// <summary>Bytes waiting in the queue, for the benchmark's and the tests' eyes.</summary>
    public long QueuedBytes
    {
        get
        {
            lock (gate)
            {
                return queuedBytes;
            }
        }
    }

    public override Memory<byte> GetMemory(int sizeHint = 0)
    {
        if (staged == 0 && stage == null)
        {
            lock (gate)
            {
                direct = !draining && !overflowed && !completed;
            }
        }
        return direct ? socket.GetMemory(sizeHint) : Stage(sizeHint);
    }

    public override Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

    public override void Advance(int bytes)
    {
        if (direct)
        {
            socket.Advance(bytes);
        }
        else
        {
            staged += bytes;
        }
    }

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
    {
        if (direct)
        {
            direct = false;
            var flushing = socket.FlushAsync(cancellationToken);
            if (flushing.IsCompleted)
            {
                return flushing;
            }
            lock (gate)
            {
                draining = true;
            }
            _ = DrainAsync(flushing);
            return new ValueTask<FlushResult>(new FlushResult(false, false));
        }
        return new ValueTask<FlushResult>(new FlushResult(false, Enqueue()));
    }

    /// <returns>Whether this connection is done with: too slow, or closed.</returns>
    private bool Enqueue()
    {
        var (buffer, length) = (stage, staged);
        (stage, staged) = (null, 0);
        if (buffer == null)
        {
            return false;
        }
        bool slow;
        lock (gate)
        {
            if (overflowed || completed)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return true;
            }
            if (!draining)
            {
                // The queue ran dry while this message was staged: it goes straight out after all.
                draining = true;
                _ = DrainAsync(WriteOut(buffer, length));
                return false;
            }
            slow = queue.Count >= maxMessages || queuedBytes + length > maxBytes;
            if (!slow)
            {
                queue.Enqueue((buffer, length));
                queuedBytes += length;
                return false;
            }
            overflowed = true;
            ArrayPool<byte>.Shared.Return(buffer);
            Discard();
        }
        tooSlow();
        return true;
    }

    /// <summary>Writes out what waits, a queue at a time, while the socket takes it.</summary>
    private async Task DrainAsync(ValueTask<FlushResult> flushing)
    {
        var batch = new List<(byte[] Buffer, int Length)>();
        try
        {
            while (!(await flushing).IsCompleted)
            {
                lock (gate)
                {
                    if (queue.Count == 0 || overflowed)
                    {
                        draining = false;
                        return;
                    }
                    while (queue.TryDequeue(out var next))
                    {
                        batch.Add(next);
                    }
                    queuedBytes = 0;
                }
                foreach (var (buffer, length) in batch)
                {
                    socket.Write(buffer.AsSpan(0, length));
                    ArrayPool<byte>.Shared.Return(buffer);
                }
                batch.Clear();
                flushing = socket.FlushAsync();
            }
        }
        catch (Exception)
        {
            // The socket is gone; the connection ends through its own close.
        }
        lock (gate)
        {
            completed = true;
            Discard();
        }
    }

    private ValueTask<FlushResult> WriteOut(byte[] buffer, int length)
    {
        socket.Write(buffer.AsSpan(0, length));
        ArrayPool<byte>.Shared.Return(buffer);
        return socket.FlushAsync();
    }

    private Memory<byte> Stage(int sizeHint)
    {
        var needed = staged + Math.Max(sizeHint, 1);
        if (stage == null || stage.Length < needed)
        {
            var grown = ArrayPool<byte>.Shared.Rent(Math.Max(needed, Math.Max(MinStage, (stage?.Length ?? 0) * 2)));
            if (stage != null)
            {
                stage.AsSpan(0, staged).CopyTo(grown);
                ArrayPool<byte>.Shared.Return(stage);
            }
            stage = grown;
        }
        return stage.AsMemory(staged);
    }

    /// <summary>Gives back what waits; under the gate.</summary>
    private void Discard()
    {
        while (queue.TryDequeue(out var waiting))
        {
            ArrayPool<byte>.Shared.Return(waiting.Buffer);
        }
        queuedBytes = 0;
    }

    public override bool CanGetUnflushedBytes => socket.CanGetUnflushedBytes;

    public override long UnflushedBytes => direct ? socket.UnflushedBytes : staged;

    public override void CancelPendingFlush() => socket.CancelPendingFlush();

    public override void Complete(Exception? exception = null)
    {
        lock (gate)
        {
            completed = true;
            Discard();
        }
        if (stage != null)
        {
            ArrayPool<byte>.Shared.Return(stage);
            (stage, staged) = (null, 0);
        }
        socket.Complete(exception);
    }
}
