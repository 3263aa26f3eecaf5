using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tirtasona.OnlineBench;

/// <summary>
/// Fifty attacking connections beside the rooms benchmark's players, ten of each kind, each kind from addresses of its
/// own: lobby lockers (made-up game versions, a lobby each), slow members (five rooms in which one floods chat-sized
/// events and the other never reads), silent members (seated, never a byte more), room spammers (one address making
/// and leaving rooms with 200-character names while two of them watch the lobby), and connection flooders (one address
/// opening connections as fast as it can). Each loop stops when the run is over; what the server did to them is tallied.
/// </summary>
internal sealed class RoomAttacks : IAsyncDisposable
{
    private const int PerKind = 10;
    private const int FloodAttemptsEach = 1000;

    private readonly CancellationTokenSource stop = new();
    private readonly List<WirePeer> peers = [];
    private readonly List<TcpClient> held = [];
    private readonly List<Task> loops = [];
    private int lobbiesRefused;
    private int versionsRefused;
    private int roomsMade;
    private int roomsRefused;
    private int floodAccepted;
    private int floodClosed;

    private RoomAttacks()
    {
    }

    public static async Task<RoomAttacks> StartAsync(Uri server, string benchVersion)
    {
        var attacks = new RoomAttacks();
        await attacks.LockLobbiesAsync(server);
        await attacks.SlowMembersAsync(server);
        await attacks.SilentMembersAsync(server);
        await attacks.SpamRoomsAsync(server, benchVersion);
        attacks.FloodConnections(server);
        return attacks;
    }

    /// <summary>What the attackers met, as one line.</summary>
    public string Tally() => FormattableString.Invariant(
        $"rooms_attack lobbies refused {lobbiesRefused}, versions refused {versionsRefused}, spam rooms made {roomsMade} refused {roomsRefused}, flood connections served {floodAccepted} closed at once {floodClosed}");

    private async Task<WirePeer> PeerAsync(Uri server, string version, int number, int group, int index)
    {
        var peer = await WirePeer.ConnectAsync(server, version, number, 0, 0, LoopbackClients.Handler(group, index));
        peers.Add(peer);
        return peer;
    }

    private async Task LockLobbiesAsync(Uri server)
    {
        for (var i = 0; i < PerKind; i++)
        {
            var peer = await PeerAsync(server, $"palsu-{i}-0", 20_000 + i, 21, i);
            loops.Add(Loop(async round =>
            {
                if (!await peer.HelloAsync($"palsu-{peer.Number}-{round}"))
                {
                    Interlocked.Increment(ref versionsRefused);
                }
                if ((await peer.JoinLobbyAsync()).ValueKind == System.Text.Json.JsonValueKind.Null)
                {
                    Interlocked.Increment(ref lobbiesRefused);
                }
            }, TimeSpan.FromMilliseconds(20)));
        }
    }

    private async Task SlowMembersAsync(Uri server)
    {
        for (var i = 0; i < PerKind; i += 2)
        {
            var sender = await PeerAsync(server, "serangan", 30_000 + i, 22, i);
            var reader = await PeerAsync(server, "serangan", 30_000 + i + 1, 22, i + 1);
            await sender.CreateRoomAsync($"Lambat {i}");
            await reader.JoinRoomAsync($"Lambat {i}");
            reader.StopReading();
            loops.Add(Loop(round =>
            {
                sender.RaiseTexts(round);
                return Task.CompletedTask;
            }, TimeSpan.FromSeconds(1.0 / 90)));
        }
    }

    private async Task SilentMembersAsync(Uri server)
    {
        for (var i = 0; i < PerKind; i++)
        {
            var peer = await PeerAsync(server, "serangan", 40_000 + i, 23, i);
            await peer.CreateRoomAsync($"Diam {i}");
            peer.StopReading();
        }
    }

    private async Task SpamRoomsAsync(Uri server, string benchVersion)
    {
        var name = new string('r', 190);
        for (var i = 0; i < PerKind; i++)
        {
            // One address for all ten: the rooms an address may hold are what is tried.
            var peer = await PeerAsync(server, benchVersion, 50_000 + i, 24, 0);
            if (i < 2)
            {
                await peer.JoinLobbyAsync();
                continue;
            }
            loops.Add(Loop(async round =>
            {
                if (await peer.TryCreateRoomAsync($"{name} {peer.Number} {round}"))
                {
                    Interlocked.Increment(ref roomsMade);
                    if (round % 2 == 0)
                    {
                        await peer.LeaveRoomAsync();
                    }
                }
                else
                {
                    Interlocked.Increment(ref roomsRefused);
                    await peer.LeaveRoomAsync();
                }
            }, TimeSpan.FromMilliseconds(20)));
        }
    }

    private void FloodConnections(Uri server)
    {
        var from = new IPEndPoint(new IPAddress([127, 25, 0, 1]), 0);
        for (var i = 0; i < PerKind; i++)
        {
            loops.Add(Task.Run(async () =>
            {
                for (var attempt = 0; attempt < FloodAttemptsEach && !stop.IsCancellationRequested; attempt++)
                {
                    var tcp = new TcpClient(from);
                    try
                    {
                        await tcp.ConnectAsync(IPAddress.Loopback, server.Port, stop.Token);
                        var stream = tcp.GetStream();
                        await stream.WriteAsync("GET /health HTTP/1.1\r\nHost: localhost\r\n\r\n"u8.ToArray(), stop.Token);
                        var answer = new byte[256];
                        var read = await stream.ReadAsync(answer, stop.Token).AsTask().WaitAsync(TimeSpan.FromSeconds(5), stop.Token);
                        if (read > 0 && Encoding.ASCII.GetString(answer, 0, read).StartsWith("HTTP/1.1 200", StringComparison.Ordinal))
                        {
                            Interlocked.Increment(ref floodAccepted);
                            lock (held)
                            {
                                held.Add(tcp);
                            }
                            continue;
                        }
                        Interlocked.Increment(ref floodClosed);
                    }
                    catch (Exception e) when (e is IOException or SocketException or TimeoutException)
                    {
                        Interlocked.Increment(ref floodClosed);
                    }
                    catch (OperationCanceledException)
                    {
                        // The run is over.
                    }
                    tcp.Dispose();
                }
            }));
        }
    }

    private Task Loop(Func<int, Task> step, TimeSpan every) => Task.Run(async () =>
    {
        for (var round = 1; !stop.IsCancellationRequested; round++)
        {
            try
            {
                await step(round);
                await Task.Delay(every, stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (InvalidOperationException)
            {
                // Dropped by the server: this attacker is done.
                return;
            }
        }
    });

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await Task.WhenAll(loops);
        await Task.WhenAll(peers.Select(p => p.DisposeAsync().AsTask()));
        lock (held)
        {
            held.ForEach(t => t.Dispose());
        }
        stop.Dispose();
    }
}
