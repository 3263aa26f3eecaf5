using Tirtasona.Online.Hosting;

namespace Tirtasona.Online.Rooms;

public sealed record RoomsClientOptions
{
    /// <summary>
    /// Where reports go as they arrive. Without one they wait for <see cref="RoomsClient.DispatchPending"/>,
    /// which the game calls once a frame on its main thread.
    /// </summary>
    public Action<Action>? Dispatcher { get; init; }

    /// <summary>Plain log lines (failed connections, refused events).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The clock that stamps when a ping went out and when its answer came (its timestamps).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    /// <summary>How long a dropped connection keeps trying to come back before it is reported lost: the server's seat grace.</summary>
    public TimeSpan ReconnectWindow { get; init; } = RoomsProtocol.SeatGrace;

    /// <summary>A certificate authority trusted for the server beside the system's.</summary>
    public ServerCertificateTrust? ServerTrust { get; init; }
}
