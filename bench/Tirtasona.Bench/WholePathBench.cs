/*
 * Starts the real program under an automation script that opens the Gendang and writes a dump,
 * which serves both as the ready signal and as the source of the pieces' positions. Run checks
 * what the measurement needs and owns the temporary folder; Measure drives the program and prints
 * the figures. Each press is stamped, handed to the monitor capture, injected and awaited, one at
 * a time. The underrun line and the hop trace are read only after the program has ended.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tirtasona.Desktop.Window;

namespace Tirtasona.Bench;

/// <summary>
/// What a player hears: the real program in its window on the Gendang, keys (F G H J K L) and mouse presses on its
/// pieces injected through the X server's test extension at random moments, and the time from each press to its
/// first sample in the sound server's monitor. Needs a display (Xvfb) and a paced sound server (README).
/// </summary>
internal static partial class WholePathBench
{
    /// <summary>
    /// Seconds given to each press. The script's stay on the Gendang is worked out from it too, so
    /// the two change together: 200 presses give 200 * 0.45 + 8 = 98 seconds.
    /// </summary>
    private const double Cadence = 0.45;
    private static readonly string[] Keys = ["f", "g", "h", "j", "k", "l"];

    /// <summary>
    /// Returns 2 when the program is not built and 1 when the display, the monitor or the Gendang
    /// cannot be reached. A press count that does not parse falls back to 200.
    /// </summary>
    public static int Run(string[] args)
    {
        // wholepath [PRESSES] [PROGRAM_DLL]
        var presses = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        var program = args.Length > 1 ? args[1] : StartupBench.DefaultProgram();
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"the program is not built at {program}: dotnet build -c Release src/Tirtasona");
            return 2;
        }

        using var x = XTest.TryOpen();
        if (x == null)
        {
            Console.Error.WriteLine("No X display with the test extension: run under xvfb-run (see README).");
            return 1;
        }

        using var capture = MonitorCapture.TryOpen(out var error);
        if (capture == null)
        {
            Console.Error.WriteLine($"The heard time comes from the sound server's monitor: {error} (see README: the paced null sink).");
            return 1;
        }

        // Serves as the program's data folder and also holds the script, the dump and the trace,
        // so Measure must read them all before it returns.
        var folder = Directory.CreateTempSubdirectory("tirtasona-wholepath-").FullName;
        try
        {
            return Measure(program, folder, presses, x, capture);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Measure(string program, string folder, int presses, XTest x, MonitorCapture capture)
    {
        // The script dumps only after its expect line on the Gendang title, so this file's
        // appearance means the presses can begin.
        var ready = Path.Combine(folder, "ready.json");
        var script = Path.Combine(folder, "gendang.txt");
        // The program stays on the Gendang for the presses and a little more, then quits and reports its underruns.
        File.WriteAllText(script, string.Join('\n',
            "frames 5", "click LoginUsernameInput", "type Budi", "click SetUserName", "click OpenGameMenu", "wait 0.3",
            "click NextGamelan", "wait 0.3", "click NextGamelan", "wait 0.5", "expect GamelanTitle text=Gendang",
            $"dump {ready}", FormattableString.Invariant($"wait {presses * Cadence + 8:0}"), "quit", ""));
        // The program is started through dotnet, so the path given must be a library, not a
        // self-contained executable.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        var trace = Path.Combine(folder, "hops.txt");
        // Verbose: the sound output's closing line (its underruns) is an info line.
        foreach (var arg in new[] { program, "--verbose", "--offline", "--data-dir", folder, "--automation", script, "--latency-trace", trace })
        {
            info.ArgumentList.Add(arg);
        }

        // Filled by the handlers of both streams, which run on other threads, hence the lock
        // around every use.
        var output = new List<string>();
        using var game = Process.Start(info)!;
        game.OutputDataReceived += (_, e) => { if (e.Data != null) { lock (output) { output.Add(e.Data); } } };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (output) { output.Add(e.Data); } } };
        // Both pipes are drained all along; a full one would block the program in the middle of
        // the measurement.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (!File.Exists(ready) && !game.HasExited && watch.Elapsed < TimeSpan.FromSeconds(90))
        {
            Thread.Sleep(20);
        }

        if (!File.Exists(ready))
        {
            game.WaitForExit(5000);
            Console.Error.WriteLine("The program did not reach the Gendang:");
            lock (output)
            {
                output.TakeLast(20).ToList().ForEach(Console.Error.WriteLine);
            }

            return 1;
        }

        // The dump gives the pieces in the window's coordinates; the pointer moves in the screen's.
        var origin = x.WindowOrigin(RaylibBackend.WindowTitle) ?? (0, 0);
        Console.WriteLine($"# the window's corner at ({origin.X}, {origin.Y}) on the screen");
        var pieces = GendangPieces(ready).Select(p => (X: p.X + origin.X, Y: p.Y + origin.Y)).ToList();
        // Key codes are looked up once here, which keeps the lookup out of the timed span.
        var keys = Keys.Select(x.KeyCode).ToArray();
        Thread.Sleep(1000);

        // A fixed seed repeats the same draws from run to run. A press left out skips its delay
        // draw, which shifts the choices after it.
        var rng = new Random(11);
        var timed = new List<(long Pressed, long Heard)>();
        var keyMs = new List<double>();
        var mouseMs = new List<double>();
        var missed = 0;
        var noisy = 0;
        for (var i = 0; i < presses && !game.HasExited; i++)
        {
            // Taken before the pointer move and the wait for quiet, so both count towards this
            // press's slot of 0.45 s.
            var started = Stopwatch.GetTimestamp();
            // Even presses are keys and odd ones mouse clicks, so 200 presses split into 100 of
            // each.
            var byMouse = i % 2 == 1;
            var piece = rng.Next(pieces.Count);
            if (byMouse)
            {
                // The pointer is in place before the clock starts, so the mouse figure covers the
                // click and not the move.
                x.MoveTo((int)pieces[piece].X, (int)pieces[piece].Y);
            }

            // Another sound still playing would pass for this press's: such a press is not timed.
            if (!capture.WaitQuiet(TimeSpan.FromMilliseconds(30), TimeSpan.FromSeconds(Cadence / 2)))
            {
                noisy++;
                // With up to 225 ms spent waiting for quiet, another 225 ms fills the slot, and
                // the loop keeps pace with the script's wait.
                Thread.Sleep(TimeSpan.FromSeconds(Cadence / 2));
                continue;
            }

            // A random moment against the frames and the sound server's periods.
            Thread.Sleep(rng.Next(0, 17));
            var t0 = Stopwatch.GetTimestamp();
            // Armed with the press's own timestamp before the injection, so that a fast sound
            // cannot arrive ahead of the watch for it.
            capture.Arm(t0);
            if (byMouse)
            {
                x.LeftButton(true);
            }
            else
            {
                // The drawn piece index wraps onto the six keys: 7 % 6 = 1 presses "g". The
                // release below must use the same expression, or the key stays down.
                x.Key(keys[piece % keys.Length], true);
            }

            var heard = capture.Heard();
            if (heard is { } t)
            {
                // Raw Stopwatch ticks are kept for matching against the hop trace; the lists
                // beside it take milliseconds.
                timed.Add((t0, t));
                (byMouse ? mouseMs : keyMs).Add((t - t0) * 1000.0 / Stopwatch.Frequency);
            }
            else
            {
                missed++;
            }

            // The button or key is held until the sound was heard or given up on, and 30 ms more,
            // so the release falls outside the timed span.
            Thread.Sleep(30);
            if (byMouse)
            {
                x.LeftButton(false);
            }
            else
            {
                x.Key(keys[piece % keys.Length], false);
            }

            // Sleeps only what is left of the slot: 0.12 s used leaves 0.33 s. A press that
            // overran is followed at once by the next.
            var left = Cadence - Stopwatch.GetElapsedTime(started).TotalSeconds;
            if (left > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left));
            }
        }

        // The script's wait outlasts the presses by some seconds, so the program is normally still
        // running here and quits by itself.
        if (!game.WaitForExit(60_000))
        {
            game.Kill();
        }

        // Unlike the overload with a timeout, this one also waits until the redirected output has
        // been read to its end, which the closing underrun line depends on.
        game.WaitForExit();
        string[] lines;
        lock (output)
        {
            lines = output.ToArray();
        }

        Console.WriteLine(HeardLine.Of("press_to_heard", keyMs.Concat(mouseMs).ToList()));
        Console.WriteLine(HeardLine.Of("key_press_to_heard", keyMs));
        Console.WriteLine(HeardLine.Of("mouse_press_to_heard", mouseMs));
        // Press 0 is a key press, so the first entry is normally that one; if it was left out or
        // not heard, the entry comes from a later key.
        Console.WriteLine(keyMs.Count > 0
            ? FormattableString.Invariant($"first_press_to_heard_ms {keyMs[0]:0.00} (the first key after start-up)")
            : "first_press_to_heard_ms n/a");
        if (File.Exists(trace))
        {
            HopBreakdown.Read(trace).Lines(timed).ToList().ForEach(Console.WriteLine);
        }
        else
        {
            Console.WriteLine("# the program wrote no latency trace: no breakdown into hops");
        }

        // The last matching line wins, and null stands for a run that printed none, for example
        // one that was killed.
        var report = lines.Select(l => UnderrunLine().Match(l)).LastOrDefault(m => m.Success);
        Console.WriteLine(report != null
            ? $"underruns {report.Groups[1].Value}, dropouts {report.Groups[2].Value} (sound server buffer at the end {report.Groups[3].Value} periods)"
            : "underruns n/a (the program did not report its sound server output)");
        if (noisy > 0)
        {
            Console.WriteLine($"# {noisy} presses were left out: the sink never went quiet before them (is something else playing?)");
        }

        if (missed > 0)
        {
            Console.WriteLine($"# {missed} presses were not heard within a second");
        }

        if (lines.FirstOrDefault(l => l.Contains("Press path compiled ahead", StringComparison.Ordinal)) is { } warmed)
        {
            // Cuts off whatever the log puts before the message; the Contains test above
            // guarantees that the index is found.
            Console.WriteLine("# program " + warmed[warmed.IndexOf("Press path", StringComparison.Ordinal)..]);
        }

        Console.WriteLine(lines.FirstOrDefault(l => l.StartsWith("Sound output:", StringComparison.Ordinal)) is { } sound
            ? "# program " + sound
            : "# the program did not say where its sound went");
        // Missed and left-out presses do not change the exit code; they show only in the printed
        // lines.
        return 0;
    }

    /// <summary>The centres of the Gendang's pieces in window pixels; the window sits at the display's corner under Xvfb.</summary>
    private static List<(float X, float Y)> GendangPieces(string dump)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        return json.RootElement.EnumerateArray()
            .Where(o => o.GetProperty("active").GetBoolean() && o.GetProperty("path").GetString()!.Contains("/Gendang/", StringComparison.Ordinal) &&
                        o.GetProperty("name").GetString()!.StartsWith("Piece", StringComparison.Ordinal))
            .Select(o =>
            {
                // The rect is read as left, top, width and height: [100, 40, 60, 20] gives the
                // centre (130, 50).
                var r = o.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
                return (r[0] + r[2] / 2, r[1] + r[3] / 2);
            })
            .ToList();
    }

    /// <summary>
    /// The groups are underruns, dropouts and buffer periods, in the order the report prints them.
    /// The wording must match the program's log line, or the report falls back to n/a.
    /// </summary>
    [GeneratedRegex(@"Sound server output: (\d+) underruns, (\d+) dropouts, buffer (\d+) periods")]
    private static partial Regex UnderrunLine();
}
