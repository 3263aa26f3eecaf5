using System.Diagnostics;
using Tirtasona.Audio.ByPass;
using Tirtasona.Benchmarks;
using Tirtasona.Multiplayer;
using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>
/// Two players in a room of the server program, each behind a proxy that holds what passes 0 to 40 ms at random
/// each way. Each runs the game's rooms client and the room's clocks on a frame loop of its own (60 frames a
/// second, input polled between frames, reports dispatched as a frame starts), on a clock of its own far from the
/// other's. One strikes a rhythm; the other places each note as the room does, and also notes the frame it was
/// handled on, which is when a note without a time plays. The rhythm error of a note is how far its gap from the
/// note before differs at the listener from the gap at the sender.
/// </summary>
internal static class RoomJitterBench
{
    private const double MostJitterMs = 40;
    private const int Notes = 320;
    private static readonly int[] GapsMs = [200, 200, 100, 100, 300, 200, 150, 250];
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(4);

    public static async Task<bool> RunAsync()
    {
        Console.WriteLine($"# room-jitter: load average at start {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        await using var server = await ServerProgram.StartServerAsync();
        await using var senderProxy = new JitterProxy(server.Address, MostJitterMs, seed: 1);
        await using var listenerProxy = new JitterProxy(server.Address, MostJitterMs, seed: 2);
        await using var sender = await TimedPlayer.ConnectAsync(senderProxy.Address, "Ayu", clockOffset: 123_456_789);
        await using var listener = await TimedPlayer.ConnectAsync(listenerProxy.Address, "Bima", clockOffset: -987_654_321);
        sender.Client.CreateRoom("jitter", RoomsProtocol.MaxPlayers, visible: false);
        await TimedPlayer.UntilAsync(() => sender.Client.InRoom, "the room");
        listener.Client.JoinRoom("jitter");
        await TimedPlayer.UntilAsync(() => listener.Client.InRoom && sender.Client.CurrentRoom!.PlayerCount == 2, "both in the room");
        await Task.Delay(Warmup);

        var strikes = sender.Strike(Notes, GapsMs);
        await TimedPlayer.UntilAsync(() => listener.Heard.Count == Notes, "every note", TimeSpan.FromMinutes(3));

        var sent = (await strikes).ToArray();
        var heard = listener.Heard.ToArray();
        var timed = heard.Select(h => h.Slot ?? h.Handled).ToArray();
        var raw = heard.Select(h => h.Handled).ToArray();
        var with = new Figures("room_rhythm_error_with_playout_delay", Errors(sent, timed));
        var without = new Figures("room_rhythm_error_without_playout_delay", Errors(sent, raw));
        var ayu = listener.Clocks.Player(sender.Client.CurrentRoom!.Self.Id);
        var mapping = (double)(listener.Clocks.Server.Offset!.Value - sender.Clocks.Server.Offset!.Value);
        var truth = (double)(sender.ClockOffset - listener.ClockOffset);
        Console.WriteLine(Line("room_rhythm_error_ms", with) + " with the playout delay");
        Console.WriteLine(Line("room_rhythm_error_ms", without) + " without it (each note on the frame it came)");
        Console.WriteLine(FormattableString.Invariant(
            $"room_playout delay_ms={ayu.Delay.Delay / 1000.0:0.0} late={ayu.LateNotes} of {ayu.Notes} notes; round trips_ms sender={sender.Clocks.Server.RoundTrip / 1000.0:0.0} listener={listener.Clocks.Server.RoundTrip / 1000.0:0.0}; clock mapping error_ms={(mapping - truth) / 1000.0:0.00}"));
        Console.WriteLine($"# room-jitter: late notes (played at once) at {string.Join(' ', heard.Select((h, i) => (h, i)).Where(x => x.h.Slot == null).Select(x => x.i))}");
        Console.WriteLine($"# room-jitter: {Notes} notes, gaps of {string.Join('/', GapsMs)} ms, 0-{MostJitterMs} ms held each way on both players' connections; load average at end {File.ReadAllText("/proc/loadavg").Trim()}");
        var met = with.P99 <= 5;
        Console.WriteLine(met ? "# room-jitter: target met (p99 <= 5 ms with the playout delay)" : "# room-jitter: TARGET MISSED (p99 <= 5 ms with the playout delay)");
        return met;
    }

    private static string Line(string name, Figures figures) => FormattableString.Invariant(
        $"{name} p50={figures.Median:0.00} p99={figures.P99:0.00} max={figures.Max:0.00} n={figures.Count}");

    /// <summary>For each note after the first: |gap here − gap at the sender|, in milliseconds.</summary>
    private static double[] Errors(long[] struck, long[] played) =>
        [.. Enumerable.Range(1, struck.Length - 1).Select(k => Math.Abs((played[k] - played[k - 1]) - (struck[k] - struck[k - 1])) / 1000.0)];
}
