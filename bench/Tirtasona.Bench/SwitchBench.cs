using Tirtasona.Benchmarks;
using Tirtasona.Engine;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;
using Tirtasona.Instruments;
using Tirtasona.Scenes;
using Tirtasona.Songs;

namespace Tirtasona.Bench;

/// <summary>
/// Times an instrument switch on the real main scene, headless, with many user songs in the instrument's
/// folder: every switch lists the folder and builds the rows; files unchanged since the last switch are not read
/// again, so `switch_cold` times switches after every file was touched, which reads them all, as the first
/// switch after start-up does. After each switch the frames run at 60 a second until the list is complete (a large
/// folder is read off the frame, the rows past the first are built a few a frame and the old ones given back a few a
/// frame): `switch_frame` and `switch_cold_frame` time each of those frames, `switch_away` the switch from the
/// instrument with the long list to another.
/// </summary>
internal static class SwitchBench
{
    public static int Run(string[] args)
    {
        var songs = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 500;
        var notes = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 200;
        var samples = songs > 1000 ? 30 : 100;
        var folder = Directory.CreateTempSubdirectory("tirtasona-switch-").FullName;
        try
        {
            var log = new Log(null, console: false);
            var platform = new DesktopPlatform(log) { Offline = true };
            using var host = new GameHost(new HeadlessBackend(), platform, new MemoryPreferenceStore(), Folders.Under(folder, Folders.DefaultAssets), log, seed: 1);
            WriteSongs(folder, songs, notes);
            host.Scenes.Register(MainScene.Definition);
            host.Scenes.LoadScene(MainScene.Definition.BuildIndex);
            host.Step(1 / 60f);
            var manager = host.Scenes.ActiveScene!.AllObjects().Select(o => o.GetComponent<GamelanManager>()).First(m => m != null)!;

            // After the switch itself, the frames that read a large folder a step at a time and build the rows that
            // were not built at once: each is timed, until the list is complete, as a player waits for it. One run
            // of frames a switch; the figures take the runs of the measured switches, not of the warm-up.
            var runs = new List<List<double>>();
            bool Complete() => !manager.BuildingRows && !manager.currentGamelan!.ReadingSongs;
            List<double> Finish()
            {
                var run = new List<double>();
                while (run.Count < 5000 && !Complete())
                {
                    var ms = Sampler.Time(() => host.Step(1 / 60f));
                    run.Add(ms);
                    // Frames come at the display's pace, so work off the frame takes its real number of frames.
                    Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(0, 1000 / 60.0 - ms)));
                }

                return run;
            }

            long allocated = 0;
            var switches = 0;
            // The switch away from the instrument with the long list, which gives that list's rows back.
            var away = new List<double>();
            var figures = Sampler.Measure("switch", () =>
            {
                away.Add(Sampler.Time(() => manager.OpenGamelan(1)));
                Finish();
                host.Step(1 / 60f);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var ms = Sampler.Time(() => manager.OpenGamelan(0));
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                switches++;
                runs.Add(Finish());
                return ms;
            }, samples, batch: songs > 1000 ? 3 : 10);
            Console.WriteLine(new Figures("switch_away", away.TakeLast(samples).ToList()).Line());
            Report("switch_frame", runs.TakeLast(samples).ToList());
            // Every file changed since the last switch: each is read again, as on the first switch after start-up.
            var files = Directory.GetFiles(SongFiles.InstrumentFolder(folder, GamelanType.Saron));
            var stamp = DateTime.UtcNow;
            double Cold()
            {
                manager.OpenGamelan(1);
                Finish();
                stamp = stamp.AddSeconds(1);
                foreach (var file in files)
                {
                    File.SetLastWriteTimeUtc(file, stamp);
                }

                var ms = Sampler.Time(() => manager.OpenGamelan(0));
                runs.Add(Finish());
                return ms;
            }

            // The reader reaches its fully optimised code only after some tens of thousands of files, later than
            // the compiler falls quiet: read that many before the warm-up proper.
            for (var read = 0; read < 50_000; read += songs)
            {
                Cold();
            }

            var coldSamples = songs > 1000 ? 10 : 30;
            Sampler.Measure("switch_cold", Cold, coldSamples, batch: 3);
            Report("switch_cold_frame", runs.TakeLast(coldSamples).ToList());
            Console.WriteLine($"# {manager.currentGamelan!.Tutorials.Count} songs listed, {songs} files of {notes} notes; " +
                              $"{allocated / switches / 1e6:0.00} MB allocated a switch on average; " +
                              $"working set {Environment.WorkingSet / 1e6:0} MB after {switches} switches");
            return figures.Median > 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The frames after the switches: their times, and how many it took until each list was complete.</summary>
    private static void Report(string name, List<List<double>> runs)
    {
        var frames = runs.SelectMany(r => r).ToList();
        if (frames.Count > 0)
        {
            Console.WriteLine(new Figures(name, frames).Line());
        }

        Console.WriteLine(FormattableString.Invariant(
            $"# {name}: the list was complete {runs.Average(r => r.Count):0} frames after a switch on average ({runs.Max(r => r.Count)} at most)"));
    }

    /// <summary>Writes that many user songs of random notes into the Saron folder of a data folder.</summary>
    public static void WriteSongs(string dataRoot, int count, int notes)
    {
        SongFiles.SetUpFolders(dataRoot);
        var rng = new Random(5);
        for (var i = 0; i < count; i++)
        {
            var song = new Tutorial { Name = "Lagu " + i, IsDefault = false };
            for (var k = 0; k < notes; k++)
            {
                song.InsertSound(rng.Next(7), SongTime.Format(k * 0.4f));
            }

            SongFiles.Write(song, SongFiles.FilePath(dataRoot, GamelanType.Saron, song.Name, new DateTime(2024, 1, 1).AddSeconds(i)));
        }
    }
}
