using System.Diagnostics;
using Raylib_cs;
using Tirtasona.Benchmarks;
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Bench;

/// <summary>
/// Plays notes at random moments through the sound pool and through raylib's own sound playback
/// (a loaded sound with aliases), interleaved in one run on the real device, and measures for each
/// note the time from the play call to the mixing of the buffer holding its first sample.
/// </summary>
internal static class LatencyBench
{
    private const string File = "ui_click.ogg";

    public static int Run(string[] args)
    {
        // latency [NOTES] [--output automatic|soundserver|raylib]
        var notes = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        var flag = Array.IndexOf(args, "--output");
        var output = flag >= 0 && flag + 1 < args.Length && Enum.TryParse<DeviceOutput>(args[flag + 1], ignoreCase: true, out var o)
            ? o
            : DeviceOutput.Automatic;
        var sounds = Sounds.Folder(File);
        var log = ConsoleAudioLog.Instance;
        using var sound = SoundSystem.Open(AudioMode.Device, sounds, null, log, device: output);
        if (sound.Meter is not { } meter)
        {
            Console.Error.WriteLine("No audio device: latency means nothing without one (see README: the paced null sink).");
            return 1;
        }
        var probe = new PoolProbe(notes * 4 + 16);
        sound.Mixer.Probe = probe;
        var pool = sound.Plugin.CreateInstance(null)!;
        var soundId = pool.Register(File);

        var ownsRaylib = !Raylib.IsAudioDeviceReady();
        if (ownsRaylib)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitAudioDevice();
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Console.Error.WriteLine("raylib could not open the audio device.");
            return 1;
        }
        var loaded = Raylib.LoadSound(Path.Combine(sounds, File));
        var aliases = Enumerable.Range(0, 8).Select(_ => Raylib.LoadSoundAlias(loaded)).ToArray();
        RaylibOnset.Attach();
        Thread.Sleep(1000);

        var rng = new Random(7);
        var order = Enumerable.Repeat(true, notes).Concat(Enumerable.Repeat(false, notes)).OrderBy(_ => rng.Next()).ToArray();
        var poolMs = new List<double>();
        var raylibMs = new List<double>();
        var next = 0;
        foreach (var viaPool in order)
        {
            // A random moment against the device's callback phase.
            Thread.Sleep(rng.Next(20, 90));
            var t0 = Stopwatch.GetTimestamp();
            long t1;
            if (viaPool)
            {
                var stream = pool.Play(soundId, 1, 1, 1, 0, 1);
                t1 = Await(() => probe.StartOf(stream));
                Record(poolMs, t0, t1);
            }
            else
            {
                RaylibOnset.Arm();
                Raylib.PlaySound(aliases[next++ % aliases.Length]);
                t1 = Await(() => RaylibOnset.Onset);
                RaylibOnset.Disarm();
                Record(raylibMs, t0, t1);
            }
            // Let the 40 ms click leave every buffer before the next note is watched for.
            Thread.Sleep(150);
        }

        var raylibPeriod = RaylibOnset.Period;
        var serverLatency = sound.OutputLatencyMs;
        RaylibOnset.Detach();
        foreach (var a in aliases)
        {
            Raylib.UnloadSoundAlias(a);
        }
        Raylib.UnloadSound(loaded);
        if (ownsRaylib)
        {
            Raylib.CloseAudioDevice();
        }

        Console.WriteLine(Line("pool", poolMs));
        Console.WriteLine(Line("raylib", raylibMs));
        Console.WriteLine($"callback_period_ms={meter.MeanIntervalMs:0.00} (pool output: {sound.OutputName}, {meter.MeanFrames:0} frames at {Mixer.SampleRate} Hz)");
        if (serverLatency is { } ms)
        {
            Console.WriteLine($"sound_server_latency_ms={ms:0.00} (buffered behind the pool's output when measured)");
        }
        Console.WriteLine($"raylib_callback_period_ms={raylibPeriod.Ms:0.00} (raylib device: {raylibPeriod.Frames:0} frames per callback)");
        return 0;
    }

    private static long Await(Func<long> stamp)
    {
        var limit = Stopwatch.StartNew();
        long t;
        while ((t = stamp()) == 0 && limit.ElapsedMilliseconds < 1000)
        {
            Thread.Sleep(1);
        }
        return t;
    }

    private static void Record(List<double> into, long t0, long t1)
    {
        if (t1 != 0)
        {
            into.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
        }
    }

    private static string Line(string name, IReadOnlyList<double> ms) =>
        ms.Count == 0
            ? $"{name} play_to_output_ms p50=n/a p99=n/a (no note reached the output)"
            : $"{name} play_to_output_ms p50={Figures.Percentile(ms, 50):0.00} p99={Figures.Percentile(ms, 99):0.00} (n={ms.Count})";
}
