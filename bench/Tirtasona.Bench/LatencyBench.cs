using System.Diagnostics;
using Raylib_cs;
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Bench;

/// <summary>
/// Plays notes at random moments through the sound pool and through raylib's own sound playback (a loaded sound
/// with aliases), interleaved in one run on the sound server, and measures for each note the time from the play
/// call to the moment it is heard: its first sample in the server's monitor of the sink. For the pool it also
/// keeps the time to the mixing of the buffer that holds that sample.
/// </summary>
internal static class LatencyBench
{
    private const string File = "ui_click.ogg";

    public static int Run(string[] args)
    {
        // latency [NOTES] [--rests N] [--output automatic|soundserver|raylib]
        var notes = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        var restsFlag = Array.IndexOf(args, "--rests");
        var rests = restsFlag >= 0 && restsFlag + 1 < args.Length && int.TryParse(args[restsFlag + 1], out var r) ? r : 5;
        var flag = Array.IndexOf(args, "--output");
        var output = flag >= 0 && flag + 1 < args.Length && Enum.TryParse<DeviceOutput>(args[flag + 1], ignoreCase: true, out var o)
            ? o
            : DeviceOutput.Automatic;
        using var capture = MonitorCapture.TryOpen(out var error);
        if (capture == null)
        {
            Console.Error.WriteLine($"Latency is measured at the sound server's output: {error} (see README: the paced null sink).");
            return 1;
        }

        var sounds = Sounds.Folder(File);
        using var sound = SoundSystem.Open(AudioMode.Device, sounds, null, ConsoleAudioLog.Instance, device: output);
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
        var mixedMs = new List<double>();
        var heardMs = new List<double>();
        var raylibMs = new List<double>();
        var next = 0;
        var noisy = 0;
        foreach (var viaPool in order)
        {
            // A random moment against the device's callback phase, once nothing else sounds.
            Thread.Sleep(rng.Next(20, 90));
            if (!capture.WaitQuiet(TimeSpan.FromMilliseconds(30), TimeSpan.FromSeconds(1)))
            {
                noisy++;
                continue;
            }

            var t0 = Stopwatch.GetTimestamp();
            capture.Arm(t0);
            if (viaPool)
            {
                var stream = pool.Play(soundId, 1, 1, 1, 0, 1);
                Record(heardMs, t0, capture.Heard());
                Record(mixedMs, t0, probe.StartOf(stream) is var mixed and not 0 ? mixed : null);
            }
            else
            {
                Raylib.PlaySound(aliases[next++ % aliases.Length]);
                Record(raylibMs, t0, capture.Heard());
            }
            // Let the 40 ms click leave every buffer before the next note is watched for.
            Thread.Sleep(150);
        }

        // Notes after the output has rested: nothing sounding or asked for since a little over its rest time.
        var afterRestMs = new List<double>();
        var awakeMs = new List<double>();
        var rested = 0;
        for (var i = 0; i < rests; i++)
        {
            Thread.Sleep(TimeSpan.FromSeconds(PulseStreamOutput.RestAfterSeconds + 1 + rng.NextDouble() * 0.1));
            rested += sound.OutputResting ? 1 : 0;
            var t0 = Stopwatch.GetTimestamp();
            capture.Arm(t0);
            pool.Play(soundId, 1, 1, 1, 0, 1);
            Record(afterRestMs, t0, capture.Heard());
            // A note soon after, through the same buffer, for comparison.
            Thread.Sleep(150 + rng.Next(20, 90));
            t0 = Stopwatch.GetTimestamp();
            capture.Arm(t0);
            pool.Play(soundId, 1, 1, 1, 0, 1);
            Record(awakeMs, t0, capture.Heard());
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

        Console.WriteLine(HeardLine.Of("play_to_mixed", mixedMs));
        Console.WriteLine(HeardLine.Of("play_to_heard", heardMs));
        Console.WriteLine(HeardLine.Of("raylib_play_to_heard", raylibMs));
        if (rests > 0)
        {
            Console.WriteLine(HeardLine.Of("play_to_heard_after_rest", afterRestMs) + $" ({rested} of {rests} notes found the output resting)");
            Console.WriteLine(HeardLine.Of("play_to_heard_after_rest_next", awakeMs) + " (the note 0.2 s after each of those)");
        }
        Console.WriteLine(HeardLine.Underruns(sound));
        if (noisy > 0)
        {
            Console.WriteLine($"# {noisy} notes were left out: the sink never went quiet before them (is something else playing?)");
        }

        Console.WriteLine($"callback_period_ms {meter.MeanIntervalMs:0.00} (pool output: {sound.OutputName}, {meter.MeanFrames:0} frames at {Mixer.SampleRate} Hz)");
        if (serverLatency is { } ms)
        {
            Console.WriteLine($"sound_server_latency_ms {ms:0.00} (buffered behind the pool's output when measured)");
        }
        Console.WriteLine($"raylib_callback_period_ms {raylibPeriod.Ms:0.00} (raylib device: {raylibPeriod.Frames:0} frames per callback)");
        return 0;
    }

    private static void Record(List<double> into, long t0, long? t1)
    {
        if (t1 is { } t)
        {
            into.Add((t - t0) * 1000.0 / Stopwatch.Frequency);
        }
    }
}
