using Tirtasona.Engine;
using Tirtasona.Online.Database;
using Tirtasona.Online.Hosting;

namespace Tirtasona.Services;

/// <summary>The cloud database of this run: the server the program resolved at start-up, or none when offline.</summary>
public static class CloudDatabase
{
    // A new game host starts without the last one's connection, as RoomsService does.
    static CloudDatabase() => GameHost.Reset += () =>
    {
        Current?.Dispose();
        Current = null;
    };

    public static TreeDatabase? Current { get; set; }

    /// <summary>The root reference at the configured endpoint, or null when the run has no server.</summary>
    public static DatabaseReference? Root => Current?.RootReference;

    /// <summary>Connects to the server for the running game; subscriptions are delivered on its main thread.</summary>
    public static TreeDatabase Connect(Uri server, GameHost host, ServerCertificateTrust? trust = null) =>
        Current = new TreeDatabase(server, new TreeDatabaseOptions { Dispatcher = host.Post, Log = host.Log.Warning, ServerTrust = trust });
}
