using System.Diagnostics;
using Tirtasona.Desktop.Audio;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Bench;

/// <summary>
/// A song of twenty notes a second on the saron through the sound pool on the sound server, for MINUTES (default
/// 10), and the underruns the server reported meanwhile: run it beside the other benchmarks to see the output hold.
/// </summary>
internal static class SoakBench
{
    private const double NotesPerSecond = 20;

    public static int Run(string[] args)
    {
        var minutes = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 10;
        // The output's requests and underruns, to say whose lateness each underrun was.
        LatencyTrace.Start();
        using var sound = SoundSystem.Open(AudioMode.Device, Sounds.Folder("saron_1.ogg"), null, ConsoleAudioLog.Instance, device: DeviceOutput.SoundServer);
        if (sound.Underruns == null)
        {
            Console.Error.WriteLine("No sound server: the soak needs one (see README: the paced null sink).");
            return 1;
        }

        var pool = sound.Plugin.CreateInstance(null)!;
        var notes = Enumerable.Range(1, 7).Select(i => pool.Register($"saron_{i}.ogg")).ToArray();
        var watch = Stopwatch.StartNew();
        var played = 0;
        while (watch.Elapsed.TotalMinutes < minutes)
        {
            pool.Play(notes[played % notes.Length], 0.5f, 0.5f, 1, 0, 1);
            played++;
            var due = played / NotesPerSecond;
            var wait = due - watch.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        Console.WriteLine(FormattableString.Invariant($"# {played} notes in {watch.Elapsed.TotalMinutes:0.0} minutes"));
        var trace = Path.GetTempFileName();
        try
        {
            using (var file = new StreamWriter(trace))
            {
                LatencyTrace.Finish(file);
            }

            HopBreakdown.Read(trace).UnderrunLines(long.MaxValue).ToList().ForEach(Console.WriteLine);
        }
        finally
        {
            File.Delete(trace);
        }

        Console.WriteLine(HeardLine.Underruns(sound));
        Console.WriteLine(FormattableString.Invariant($"callback_period_ms {sound.Meter!.MeanIntervalMs:0.00} ({sound.Meter.MeanFrames:0} frames at {Mixer.SampleRate} Hz)"));
        return 0;
    }
}
