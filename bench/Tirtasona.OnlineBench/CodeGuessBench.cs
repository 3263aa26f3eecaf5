using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>
/// 100,000 private-room codes guessed from one address, over several connections, against a server program holding a
/// private room: how many got in (none may), how many were refused for guessing too often, and the server's processor
/// time for all of them.
/// </summary>
internal static class CodeGuessBench
{
    private const int Guesses = 100_000;
    private const int Connections = 8;

    public static async Task<bool> RunAsync()
    {
        Console.WriteLine($"# codes: load average at start {File.ReadAllText("/proc/loadavg").Trim()}");
        await using var server = await ServerProgram.StartServerAsync();
        var owner = await ConnectAsync(server.Address);
        var code = new string([.. Enumerable.Range(0, RoomsProtocol.CodeLength).Select(_ => (char)('A' + Random.Shared.Next(26)))]);
        var made = await owner.InvokeAsync<RoomReply>(RoomsProtocol.OpenRoom, new RoomRequest("rahasia", "Rahasia", code, true));
        if (made.Room == null)
        {
            throw new InvalidOperationException("the private room was not made: " + made.Message);
        }
        var guessers = await Task.WhenAll(Enumerable.Range(0, Connections).Select(_ => ConnectAsync(server.Address)));
        var counts = new int[Enum.GetValues<RoomError>().Length];
        var before = server.ProcessorTime();
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(guessers.Select((guesser, c) => Task.Run(async () =>
        {
            var random = new Random(c);
            for (var i = 0; i < Guesses / Connections; i++)
            {
                var guess = new string([.. Enumerable.Range(0, RoomsProtocol.CodeLength).Select(_ => (char)('A' + random.Next(26)))]);
                var reply = await guesser.InvokeAsync<RoomReply>(RoomsProtocol.JoinRoomByCode, guess);
                Interlocked.Increment(ref counts[(int)reply.Error]);
                if (reply.Room != null)
                {
                    await guesser.InvokeAsync<bool>(RoomsProtocol.LeaveRoom);
                }
            }
        })));
        wall.Stop();
        var cpu = server.ProcessorTime() - before;
        foreach (var connection in guessers.Append(owner))
        {
            await connection.DisposeAsync();
        }
        var entered = counts[(int)RoomError.None];
        var limited = counts[(int)RoomError.TooManyGuesses];
        var wrong = counts[(int)RoomError.WrongCode];
        var share = cpu.TotalSeconds / wall.Elapsed.TotalSeconds * 100;
        Console.WriteLine(FormattableString.Invariant(
            $"codes guesses={Guesses} entered={entered} wrong={wrong} refused_too_many={limited} in {wall.Elapsed.TotalSeconds:0.0} s"));
        Console.WriteLine(FormattableString.Invariant(
            $"codes_server_cpu seconds={cpu.TotalSeconds:0.00} per_guess_us={cpu.TotalMilliseconds * 1000 / Guesses:0.0} share_of_a_core={share:0.0}% while guessed as fast as {Connections} connections could"));
        Console.WriteLine(FormattableString.Invariant(
            $"codes_server_cpu at 100 guesses a second: {cpu.TotalSeconds / Guesses * 100 * 100:0.00}% of a core"));
        var met = entered == 0 && wrong <= RoomsProtocol.WrongCodesPerMinute * (1 + (int)Math.Ceiling(wall.Elapsed.TotalMinutes));
        Console.WriteLine(met ? "# codes: target met (no guess got in, the limit held)" : "# codes: TARGET MISSED (no guess got in, the limit held)");
        return met;
    }

    private static async Task<HubConnection> ConnectAsync(Uri server)
    {
        var connection = new HubConnectionBuilder().WithUrl(new Uri(server, RoomsProtocol.Path.TrimStart('/')))
            .AddJsonProtocol(json => RoomsJson.Use(json.PayloadSerializerOptions)).Build();
        await connection.StartAsync();
        await connection.InvokeAsync<HelloReply>(RoomsProtocol.Hello, "codes", "Penebak");
        return connection;
    }
}
