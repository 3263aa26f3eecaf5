using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>The game's rooms client as the benchmarks run it: its reports one at a time under the given lock, as the game's frame loop would run them.</summary>
internal static class BenchRoomsClient
{
    /// <param name="log">Where the client's own log lines go; nowhere without it.</param>
    public static RoomsClient Create(Uri server, string version, int number, Lock gate, IRoomsCallbacks target, Action<string>? log = null)
    {
        var client = new RoomsClient(server, new RoomsClientOptions
        {
            Log = log,
            Dispatcher = action =>
            {
                lock (gate)
                {
                    action();
                }
            },
        })
        {
            GameVersion = version,
            NickName = "P" + number,
        };
        client.AddCallbackTarget(target);
        return client;
    }
}
