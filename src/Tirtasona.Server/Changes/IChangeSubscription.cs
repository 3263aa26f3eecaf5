namespace Tirtasona.Server.Changes;

/// <summary>The changes for one open stream, in commit order.</summary>
public interface IChangeSubscription : IDisposable
{
    /// <summary>Cancelled when the stream fell too far behind: its queued changes passed the feed's bound and were dropped.</summary>
    CancellationToken FellBehind { get; }

    /// <summary>False once the subscription has ended (fell behind or disposed).</summary>
    ValueTask<bool> WaitToReadAsync(CancellationToken cancellationToken);

    bool TryRead(out TreeChange change);
}
