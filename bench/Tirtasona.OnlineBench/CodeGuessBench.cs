using System.Diagnostics;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>
/// A guesser at private-room codes from one address, against a server program with its default bounds holding a private
/// room: as many connections as the address may keep open (less the owner's and a margin), each guessing as fast as
/// its answers come, and connecting again at once whenever it is cut or refused, until 100,000 tries (a code sent, or a
/// connection refused) or the time cap. It prints how many got in (none may), what the guesser was told, and the
/// server's processor time over the whole run, the first connections included.
/// </summary>
internal static class CodeGuessBench
{
    private const int Tries = 100_000;

    /// <summary>The server's default of 300 connections an address, less the owner's and a margin for closing ones.</summary>
    private const int Guessers = 290;

    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(200);

    public static async Task<bool> RunAsync()
    {
        Console.WriteLine($"# codes: load average at start {File.ReadAllText("/proc/loadavg").Trim()}");
        await using var server = await ServerProgram.StartServerAsync();
        await using var owner = Build(server.Address);
        await owner.StartAsync();
        await owner.InvokeAsync<HelloReply>(RoomsProtocol.Hello, "codes", "Pemilik");
        var code = RandomCode(Random.Shared);
        var made = await owner.InvokeAsync<RoomReply>(RoomsProtocol.OpenRoom, new RoomRequest("rahasia", "Rahasia", code, true));
        if (made.Room == null)
        {
            throw new InvalidOperationException("the private room was not made: " + made.Message);
        }
        var tally = new Tally();
        var before = server.ProcessorTime();
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Guessers).Select(g => Task.Run(() => GuessAsync(server.Address, new Random(g), tally, wall))));
        wall.Stop();
        var cpu = server.ProcessorTime() - before;
        var seconds = wall.Elapsed.TotalSeconds;
        var tries = Math.Min(tally.Claimed, Tries);
        var share = cpu.TotalSeconds / seconds * 100;
        Console.WriteLine(FormattableString.Invariant(
            $"codes tries={tries} codes_sent={tally.Sent} entered={tally.Entered} wrong={tally.Wrong} refused_too_many={tally.TooMany} other={tally.Other} cut={tally.Cut} connections_refused={tally.Refused} connections_made={tally.Connected} in {seconds:0.0} s ({tries / seconds:0} tries a second, {Guessers} connections)"));
        Console.WriteLine(FormattableString.Invariant(
            $"codes_pace {Tries:N0} tries at this pace take {Tries / (tries / seconds) / 60:0} min"));
        Console.WriteLine(FormattableString.Invariant(
            $"codes_server_cpu seconds={cpu.TotalSeconds:0.00} per_try_us={cpu.TotalMicroseconds / tries:0.0} share_of_a_core={share:0.00}% over the run"));
        var met = tally.Entered == 0 && tally.Wrong <= RoomsProtocol.WrongCodesPerMinute * (1 + (int)Math.Ceiling(wall.Elapsed.TotalMinutes)) && share < 5;
        Console.WriteLine(met
            ? "# codes: target met (no guess got in, the limit held, under 5% of a core)"
            : "# codes: TARGET MISSED (no guess got in, the limit held, under 5% of a core)");
        return met;
    }

    /// <summary>One of the guesser's connections, made again at once whenever it is cut or refused.</summary>
    private static async Task GuessAsync(Uri server, Random random, Tally tally, Stopwatch wall)
    {
        bool More() => wall.Elapsed < Cap && Interlocked.Increment(ref tally.Claimed) <= Tries;

        // The try claimed last: a refused connection spends it, a connection made keeps it for its first code.
        var claimed = More();
        while (claimed)
        {
            await using var connection = Build(server);
            try
            {
                await connection.StartAsync();
                await connection.InvokeAsync<HelloReply>(RoomsProtocol.Hello, "codes", "Penebak");
            }
            catch (Exception)
            {
                Interlocked.Increment(ref tally.Refused);
                claimed = More();
                continue;
            }
            Interlocked.Increment(ref tally.Connected);
            try
            {
                for (; claimed; claimed = More())
                {
                    Interlocked.Increment(ref tally.Sent);
                    var reply = await connection.InvokeAsync<RoomReply>(RoomsProtocol.JoinRoomByCode, RandomCode(random));
                    Interlocked.Increment(ref tally.Of(reply.Error));
                    if (reply.Room != null)
                    {
                        await connection.InvokeAsync<bool>(RoomsProtocol.LeaveRoom);
                    }
                }
            }
            catch (Exception)
            {
                Interlocked.Increment(ref tally.Cut);
                claimed = More();
            }
        }
    }

    /// <summary>The WebSocket straight away, with no negotiation: the fewest requests a connection can cost its guesser.</summary>
    private static HubConnection Build(Uri server) => new HubConnectionBuilder()
        .WithUrl(new Uri(server, RoomsProtocol.Path.TrimStart('/')), HttpTransportType.WebSockets, options => options.SkipNegotiation = true)
        .AddJsonProtocol(json => RoomsJson.Use(json.PayloadSerializerOptions)).Build();

    private static string RandomCode(Random random) =>
        new([.. Enumerable.Range(0, RoomsProtocol.CodeLength).Select(_ => (char)('A' + random.Next(26)))]);

    private sealed class Tally
    {
        public int Claimed;
        public int Sent;
        public int Entered;
        public int Wrong;
        public int TooMany;
        public int Other;
        public int Cut;
        public int Refused;
        public int Connected;

        public ref int Of(RoomError answer)
        {
            switch (answer)
            {
                case RoomError.None:
                    return ref Entered;
                case RoomError.WrongCode:
                    return ref Wrong;
                case RoomError.TooManyGuesses:
                    return ref TooMany;
                default:
                    return ref Other;
            }
        }
    }
}
