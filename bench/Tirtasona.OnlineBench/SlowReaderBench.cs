/*
 * Measures whether one stalled member slows a room's other members or makes the server's memory
 * grow. The members connect from handlers of their own and are seated one by one before the last
 * stops reading. A background poll then watches for that member's drop while the main loop raises
 * events on a fixed schedule and samples the server's memory. The figures are printed whether or
 * not they pass, and the returned verdict needs latency, drop time, completeness, order and memory
 * growth all within bounds.
 */
using System.Diagnostics;
using Tirtasona.Benchmarks;
using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>
/// A room of ten in which one member never reads its socket while another raises chat-sized events (four texts of
/// 2,000 characters) 90 times a second for ten seconds: every reading member's delivery is timed, the non-reader must
/// be dropped within five seconds of the first event, and the server's memory must stay flat meanwhile.
/// </summary>
internal static class SlowReaderBench
{
    private const int Members = RoomsProtocol.MaxPlayers;
    private const int EventsPerSecond = 90;
    private const int Warmup = EventsPerSecond;
    /// <summary>
    /// One second of warm-up and ten measured: 90 + 900 = 990 events, so the sending loop spans
    /// about 11 seconds.
    /// </summary>
    private const int Events = Warmup + 10 * EventsPerSecond;
    private const long FlatBytes = 64L << 20;

    public static async Task<bool> RunAsync()
    {
        Console.WriteLine($"# slowreader: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        await using var server = await ServerProgram.StartServerAsync(ServerProgram.RaisedLimits());
        var members = await Task.WhenAll(Enumerable.Range(0, Members).Select(i =>
            WirePeer.ConnectAsync(server.Address, "bench", i, Warmup, Events, LoopbackClients.Handler(5, i))));
        try
        {
            // Of ten members the first sends, the last stalls and the eight between are timed.
            var (sender, readers, nonReader) = (members[0], members[1..^1], members[^1]);
            await sender.CreateRoomAsync("Lambat");
            foreach (var member in members[1..])
            {
                await member.JoinRoomAsync("Lambat");
            }
            // Stopped only once seated, so that the memory baseline below is taken with the room
            // already full.
            nonReader.StopReading();

            var before = server.ResidentBytes();
            var peak = before;
            var started = Stopwatch.GetTimestamp();
            // A dropped player's seat is held for it a while, so the room hears nothing: the count online tells.
            var dropped = Task.Run(async () =>
            {
                while (await readers[0].OnlineAsync() == Members)
                {
                    await Task.Delay(20);
                }
                return Stopwatch.GetTimestamp();
            });
            for (var seq = 0; seq < Events; seq++)
            {
                // Each due time counts from the start, not from the event before, so delays don't
                // add up: event 45 is due at 0.5 s however late event 44 was. An overdue event
                // gives a negative wait and goes out at once.
                var due = started + seq * Stopwatch.Frequency / EventsPerSecond;
                if (Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due) is { TotalMilliseconds: > 0 } wait)
                {
                    await Task.Delay(wait);
                }
                sender.RaiseTexts(seq);
                if (seq % 10 == 0)
                {
                    peak = Math.Max(peak, server.ResidentBytes());
                }
            }
            var patience = Stopwatch.StartNew();
            // Running out of patience does not throw; the shortfall is counted as lost below and
            // fails the run.
            while (readers.Any(r => r.Received < Events) && patience.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(10);
            }
            var after = server.ResidentBytes();
            var latencies = readers.SelectMany(r => r.Latencies).ToList();
            var figures = new Figures($"slowreader_{Members}_members_one_never_reads_{EventsPerSecond}_events_of_4x2000_chars_a_second_raise_to_delivery", latencies);
            Console.WriteLine(figures.Line());
            var lost = readers.Sum(r => Events - r.Received);
            var disorder = readers.Sum(r => r.OutOfOrder);
            // Reading the result only from a finished poll avoids waiting for a drop that may
            // never come. Otherwise NaN is printed, and since NaN <= 5000 is false, the run fails.
            var droppedMs = dropped.IsCompletedSuccessfully ? Stopwatch.GetElapsedTime(started, dropped.Result).TotalMilliseconds : double.NaN;
            Console.WriteLine(FormattableString.Invariant($"slowreader_non_reader_dropped_after_ms {droppedMs:F0}"));
            Console.WriteLine(FormattableString.Invariant(
                $"slowreader_server_resident_mb before {before / 1048576.0:F0} peak {peak / 1048576.0:F0} after {after / 1048576.0:F0}"));
            Console.WriteLine($"slowreader_events delivered {readers.Sum(r => r.Received)} of {(long)Events * readers.Length}, lost {lost}, out of order {disorder}");
            Console.WriteLine($"# slowreader: load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
            return figures.P99 <= 10 && droppedMs <= 5000 && lost == 0 && disorder == 0 && peak - before <= FlatBytes;
        }
        finally
        {
            // Runs before the server's own disposal, so the members close while it is still up.
            await Task.WhenAll(members.Select(m => m.DisposeAsync().AsTask()));
        }
    }
}
