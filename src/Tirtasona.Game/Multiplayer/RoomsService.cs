using Tirtasona.Engine;
using Tirtasona.Online.Hosting;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Multiplayer;

/// <summary>
/// The rooms client of this run, or none when the run has no server. Its reports are dispatched on the main
/// thread at the start of each frame; a scene loaded through <see cref="LoadLevel"/> gets the reports that
/// arrive meanwhile, because the queue waits until the new scene is there.
/// </summary>
public static class RoomsService
{
    static RoomsService() => GameHost.Reset += () => (Current, LanAddress) = (null, null);

    public static RoomsClient? Current { get; private set; }

    /// <summary>The address other machines on the local network give to --server, when this run shares its server there.</summary>
    public static string? LanAddress { get; set; }

    /// <summary>Makes the run's client for the server and has the host's frame loop dispatch its reports.</summary>
    /// <param name="reconnectWindow">How long a dropped connection tries to come back; the server's seat grace unless a test is in a hurry.</param>
    /// <param name="clock">The clock the client waits on (its come-back tries, a lockout); the system's unless a test moves it.</param>
    public static RoomsClient Connect(Uri server, GameHost host, ServerCertificateTrust? trust = null, TimeSpan? reconnectWindow = null,
        TimeProvider? clock = null)
    {
        var client = new RoomsClient(server, new RoomsClientOptions
        {
            Log = host.Log.Warning,
            ServerTrust = trust,
            ReconnectWindow = reconnectWindow ?? RoomsProtocol.SeatGrace,
            Clock = clock ?? TimeProvider.System,
        });
        Current = client;
        host.FrameStarting += _ =>
        {
            if (!host.Scenes.IsLoading)
            {
                client.IsMessageQueueRunning = true;
            }
            client.DispatchPending();
        };
        return client;
    }

    /// <summary>Loads a scene and holds the reports back until it is loaded.</summary>
    public static void LoadLevel(int buildIndex)
    {
        if (Current != null)
        {
            Current.IsMessageQueueRunning = false;
        }
        GameHost.Current.Scenes.LoadScene(buildIndex);
    }
}
