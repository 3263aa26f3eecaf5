using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>The game's rooms client as the benchmarks run it: its reports one at a time under the given lock, as the game's frame loop would run them.</summary>
internal static class BenchRoomsClient
{
    public static RoomsClient Create(Uri server, string version, int number, Lock gate, IRoomsCallbacks target)
    {
        var client = new RoomsClient(server, new RoomsClientOptions
        {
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
