using System.Diagnostics;
using System.Numerics;
using Tirtasona.Benchmarks;
using Tirtasona.Engine;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.Storage;
using Tirtasona.Practice;
using Tirtasona.Scenes;
using Tirtasona.Scenes.Practice;
using Tirtasona.Songs;

namespace Tirtasona.Bench;

/// <summary>
/// The Saron practice scene with a long song: what building its track costs (the scene's start with the song less
/// its start with an empty song) and what one frame of the running track costs, updates and a full draw pass included.
/// </summary>
internal static class TrackBench
{
    public static int Run(string[] args)
    {
        var notes = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        const int loads = 31;
        const int frames = 600;
        const int Warmup = 20;
        var folder = Directory.CreateTempSubdirectory("tirtasona-track-").FullName;
        try
        {
            var log = new Log(null, console: false);
            var backend = new CountingBackend();
            using var host = new GameHost(backend, new DesktopPlatform(log) { Offline = true }, new MemoryPreferenceStore(),
                Folders.Under(folder, Folders.DefaultAssets), log, seed: 1);
            host.Scenes.Register(new SceneDefinition(0, "Boot", scene => scene.Add(new SceneObject("TutorialMigrate")).AddComponent<TutorialMigrate>()));
            // The clock starts once the scene's objects are built, so the instrument's painted art stays out of the figure.
            var watch = new Stopwatch();
            var saron = PracticeScene.Saron;
            host.Scenes.Register(saron with { Build = scene => { saron.Build(scene); watch.Restart(); } });
            host.Scenes.LoadScene(0);
            host.Step(1 / 60f);
            var migrate = TutorialMigrate.Main!;
            var song = Song(notes);
            var empty = new Tutorial { Name = "Kosong" };

            var gcBefore = GC.CollectionCount(0);
            var withSong = new List<double>();
            var withoutSong = new List<double>();
            // Enough loads first for the JIT to finish optimising the loading code, so the figure is the steady one.
            for (var i = 0; i < loads + Warmup; i++)
            {
                foreach (var (tutorial, into) in new[] { (song, withSong), (empty, withoutSong) })
                {
                    migrate.SelectedTutorial = tutorial;
                    host.Scenes.LoadScene(SceneIndex.SaronPractice);
                    host.Step(1 / 60f);
                    watch.Stop();
                    if (i >= Warmup)
                    {
                        into.Add(watch.Elapsed.TotalMilliseconds);
                    }
                }
            }

            var gcDuringLoads = GC.CollectionCount(0) - gcBefore;
            migrate.SelectedTutorial = song;
            host.Scenes.LoadScene(SceneIndex.SaronPractice);
            host.Step(1 / 60f);
            var manager = host.Scenes.ActiveScene!.FindComponent<TutorialManager>()!;
            var onTrack = manager.Pieces.Count;
            var frameTimes = new List<double>();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            for (var i = 0; i < frames; i++)
            {
                var frame = Stopwatch.StartNew();
                host.Step(1 / 60f);
                frame.Stop();
                frameTimes.Add(frame.Elapsed.TotalMilliseconds);
            }
            var cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;

            var build = Figures.Percentile(withSong, 50) - Figures.Percentile(withoutSong, 50);
            Console.WriteLine($"track_build_ms p50={build:0.00} (scene start p50 {Figures.Percentile(withSong, 50):0.00} with {notes} notes, " +
                              $"{Figures.Percentile(withoutSong, 50):0.00} with none, n={loads}, {gcDuringLoads} collections over {(loads + Warmup) * 2} loads)");
            Console.WriteLine($"track_frame_ms p50={Figures.Percentile(frameTimes, 50):0.00} p99={Figures.Percentile(frameTimes, 99):0.00} " +
                              $"cpu_per_frame_ms={cpuPerFrame:0.00} ({onTrack} pieces on the track, {backend.DrawCalls / frames} draw calls a frame, n={frames})");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Tutorial Song(int notes)
    {
        var rng = new Random(3);
        var song = new Tutorial { Name = "Panjang" };
        for (var k = 0; k < notes; k++)
        {
            song.InsertSound(rng.Next(7), SongTime.Format(k * 0.15f));
        }

        return song;
    }
}
